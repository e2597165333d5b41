namespace Quarnel.UI;

// Stand-in: nothing fills it; the registry never reads it.
public sealed class UILoadRequest
{
    public TarnEngine.Object? Asset { get; set; }
}
