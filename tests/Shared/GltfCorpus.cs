/*
 * Probes two install locations in order and exposes the first that exists, so tests can read the
 * models from one folder.
 */
namespace Tarn.Tests.Shared;

/// <summary>The glTF 2.0 files of Debian's assimp test models, which scripts/setup.sh installs.</summary>
public static class GltfCorpus
{
    /// <summary>
    /// The search runs once, during type initialisation, so a failure reaches tests as a
    /// TypeInitializationException.
    /// </summary>
    public static string Folder { get; } = Find();

    private static string Find()
    {
        foreach (var candidate in (string[])["/usr/share/assimp/models/glTF2", "/usr/share/assimp-testmodels/glTF2"])
        {
            if (Directory.Exists(candidate))
                return candidate;
        }

        throw new DirectoryNotFoundException("The glTF 2 test models are missing: scripts/setup.sh installs the assimp-testmodels package.");
    }
}
