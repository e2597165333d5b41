namespace Quarnel.UI;

public sealed class UILoadRequest
{
    public TarnEngine.Object? Asset { get; set; }
}
