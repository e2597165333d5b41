using System.Runtime;
using TarnEngine;

namespace Tarn.Client.Desktop;

/// <summary>
/// The runtime's record of the methods a start compiled, kept in the data folder's cache: the next start
/// compiles them on a background thread while the splash shows, instead of one by one on the main thread
/// in the frames that first call them (three quarters of the long start-up frames). A start without the
/// record, or with a stale one from other binaries, compiles as before and records anew.
/// </summary>
public static class StartupCodeProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>Once per process, as early as the data folder is the process's own; a folder that cannot be made leaves it off.</summary>
    public static void Start(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
    }

    /// <summary>The launcher's folder for it: the data folder's cache.</summary>
    public static string DefaultFolder => Application.temporaryCachePath;
}
