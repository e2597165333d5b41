namespace TarnEngine;

/// <summary>The master volume of everything heard, 0 to 1.</summary>
public static class AudioListener
{
    private static float masterVolume = 1f;

    public static float volume
    {
        get => masterVolume;
        set => masterVolume = System.Math.Clamp(value, 0f, 1f);
    }
}
