/// <summary>Leaves every shadow mode alone; used until the entity registry supplies its own.</summary>
public sealed class NoPlayerShadowModes : IPlayerShadowModes
{
    public static readonly NoPlayerShadowModes Instance = new();

    public void SetPlayersShadowOnly()
    {
    }

    public void SetPlayersShadowOff()
    {
    }

    public void ResetPlayersShadowType()
    {
    }
}
