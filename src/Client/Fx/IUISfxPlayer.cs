namespace VeskFramework;

/// <summary>Plays the user-interface sounds that <see cref="AudioHub"/> is asked for.</summary>
public interface IUISfxPlayer
{
    /// <summary>Plays the clip at an asset path with a priority (0 plays over anything) and a volume.</summary>
    void Play(string path, int priority, float volume);
}
