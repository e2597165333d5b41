namespace Quarnel.Entity;

/// <summary>The post-effect stack's shadow switches, applied to every entity's model through the registry.</summary>
public sealed class EntityPlayerShadowModes : IPlayerShadowModes
{
    public static readonly EntityPlayerShadowModes Instance = new();

    public void SetPlayersShadowOnly() => EntityFactory.SetPlayersShadowOnly();

    public void SetPlayersShadowOff() => EntityFactory.SetPlayersShadowOff();

    public void ResetPlayersShadowType() => EntityFactory.ResetPlayersShadowType();
}
