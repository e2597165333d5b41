using System.Runtime.CompilerServices;
using TarnEngine;

namespace Tarn.Tests.Shared;

/// <summary>
/// Test processes open bundles in lockstep with the frames: a test that steps until a load is done
/// counts frames, and a busy machine must not make the same load take more of them.
/// </summary>
internal static class BundleOpenLockstep
{
    [ModuleInitializer]
    internal static void Set() => AssetBundle.OpenInLockstep = true;
}
