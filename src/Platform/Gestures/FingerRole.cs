namespace Tarn.Platform.Gestures;

/// <summary>What a finger is doing, so one use does not take over a finger another already holds.</summary>
public enum FingerRole
{
    None = 0,
    Joystick = 1,
    Camera = 2,
    Pinch = 3,

    /// <summary>Held by an on-screen control such as a button.</summary>
    Control = 4,
}
