/// <summary>Switches how player characters cast shadows while the post-effect stack keeps actors out of an effect.</summary>
public interface IPlayerShadowModes
{
    void SetPlayersShadowOnly();

    void SetPlayersShadowOff();

    void ResetPlayersShadowType();
}
