using System.Security.Cryptography;

namespace Tarn.ContentBuilder;

/// <summary>
/// Finds the private patch-signing key outside the repository: the path given on the command line,
/// else $TARN_PATCH_SIGNING_KEY, else $XDG_CONFIG_HOME/tarn/patch-signing.pem (~/.config/tarn/ by
/// default). A missing key is generated there on first use, readable by its owner only.
/// </summary>
internal static class SigningKeyStore
{
    public const string EnvironmentVariable = "TARN_PATCH_SIGNING_KEY";

    /// <param name="environment">Reads a variable; the process environment when null.</param>
    public static string DefaultPath(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var fromEnv = environment(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnv))
            return fromEnv;
        var config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "tarn", "patch-signing.pem");
    }

    /// <summary>Loads the key, generating it when the file does not exist. Reports a new key on <paramref name="log"/>.</summary>
    public static ECDsa LoadOrCreate(string? path, TextWriter log)
    {
        path = Path.GetFullPath(string.IsNullOrEmpty(path) ? DefaultPath() : path);
        var key = ECDsa.Create();
        if (File.Exists(path))
        {
            WarnIfShared(path, log);
            try
            {
                key.ImportFromPem(File.ReadAllText(path));
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                key.Dispose();
                throw new InvalidDataException("The patch-signing key " + path + " is not a PEM EC private key: " + e.Message, e);
            }
            if (key.KeySize != 256)
            {
                key.Dispose();
                throw new InvalidDataException("The patch-signing key " + path + " is not a P-256 key.");
            }
            return key;
        }

        key.GenerateKey(ECCurve.NamedCurves.nistP256);
        var folder = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(folder);
            else
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        File.Delete(temp);
        using (var f = new FileStream(temp, options))
        using (var w = new StreamWriter(f))
        {
            w.Write(key.ExportPkcs8PrivateKeyPem());
            w.Write('\n');
        }
        File.Move(temp, path);
        log.WriteLine("content: generated a new patch-signing key at " + path);
        return key;
    }

    // Anyone who can read the key can sign patches that every client accepts.
    private static void WarnIfShared(string path, TextWriter log)
    {
        if (OperatingSystem.IsWindows())
            return;
        const UnixFileMode Shared = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;
        if ((File.GetUnixFileMode(path) & Shared) != 0)
            log.WriteLine("content: warning: the patch-signing key " + path + " can be read or written by other users; make it its owner's only (chmod 600)");
    }
}
