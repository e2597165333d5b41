namespace VeskFramework;

/// <summary>Which characters get a shadow, and whether it is a blob or a real one.</summary>
public enum EntityShadow
{
    None = 0,
    PlayerFake = 1,
    AllFake = 2,
    PlayerShadow = 3,
    AllShadow = 4,
}
