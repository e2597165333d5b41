using VeskFramework;

namespace Client.Tests.UI;

/// <summary>Keeps every user-interface sound request, in order.</summary>
public sealed class RecordingUISfxPlayer : IUISfxPlayer
{
    public List<(string Path, int Priority)> Sounds { get; } = [];

    public void Play(string path, int priority, float volume) => Sounds.Add((path, priority));
}
