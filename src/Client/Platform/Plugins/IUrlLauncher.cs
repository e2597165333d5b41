using System.Diagnostics.CodeAnalysis;

namespace KrelSDK;

/// <summary>The desktop's handler of addresses (browser, SMS composer), where the launcher supplies one. Main thread only.</summary>
public interface IUrlLauncher
{
    /// <summary>Hands <paramref name="url"/> to the desktop; on failure says why in <paramref name="failure"/>.</summary>
    bool TryLaunch(string url, [NotNullWhen(false)] out string? failure);
}
