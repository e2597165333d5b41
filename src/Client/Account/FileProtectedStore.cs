using System.Security.Cryptography;
using System.Text.Json;

namespace KrelSDK;

/// <summary>
/// Protected storage where no keyring answers: one AES-256-GCM file of key-value pairs, its key in a
/// file that only the user may read. Both are written to a temporary name and renamed, so a crash
/// never leaves half a file. A file that fails to decrypt reads as empty.
/// </summary>
public sealed class FileProtectedStore : IProtectedStore
{
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Runs between the flush and the rename of every write; tests use it to stand in for a kill.</summary>
    internal static Action<string>? beforeRename
    {
        get => S.beforeRename;
        set => S.beforeRename = value;
    }

    private readonly string _dataPath;
    private readonly string _keyPath;
    private Dictionary<string, string>? _entries;

    public FileProtectedStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = folder;
        _dataPath = Path.Combine(folder, "protected.bin");
        _keyPath = Path.Combine(folder, "protected.key");
    }

    public string Folder { get; }

    public string? Read(string key) => Entries().GetValueOrDefault(key);

    public void Write(string key, string value)
    {
        Entries()[key] = value;
        Save();
    }

    public void Delete(string key)
    {
        if (Entries().Remove(key))
            Save();
    }

    private Dictionary<string, string> Entries()
    {
        if (_entries is not null)
            return _entries;
        _entries = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(_dataPath) || !File.Exists(_keyPath))
            return _entries;
        try
        {
            var key = File.ReadAllBytes(_keyPath);
            var blob = File.ReadAllBytes(_dataPath);
            if (key.Length != 32 || blob.Length < NonceSize + TagSize)
                return _entries;
            var plain = new byte[blob.Length - NonceSize - TagSize];
            using (var aes = new AesGcm(key, TagSize))
                aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize), plain);
            _entries = JsonSerializer.Deserialize<Dictionary<string, string>>(plain) ?? _entries;
        }
        catch (Exception e) when (e is CryptographicException or JsonException or IOException or UnauthorizedAccessException)
        {
            // A damaged or foreign file is not ours to read; the next write replaces it.
        }
        return _entries;
    }

    private void Save()
    {
        Directory.CreateDirectory(Folder);
        var key = LoadOrCreateKey();
        var plain = JsonSerializer.SerializeToUtf8Bytes(_entries);
        var blob = new byte[NonceSize + TagSize + plain.Length];
        RandomNumberGenerator.Fill(blob.AsSpan(0, NonceSize));
        using (var aes = new AesGcm(key, TagSize))
            aes.Encrypt(blob.AsSpan(0, NonceSize), plain, blob.AsSpan(NonceSize + TagSize), blob.AsSpan(NonceSize, TagSize));
        WriteWhole(_dataPath, blob);
    }

    private byte[] LoadOrCreateKey()
    {
        if (File.Exists(_keyPath))
        {
            var existing = File.ReadAllBytes(_keyPath);
            if (existing.Length == 32)
            {
                if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(_keyPath) & ~OwnerOnly) != 0)
                    File.SetUnixFileMode(_keyPath, OwnerOnly);
                return existing;
            }
        }
        var key = RandomNumberGenerator.GetBytes(32);
        WriteWhole(_keyPath, key);
        return key;
    }

    private static void WriteWhole(string path, byte[] bytes)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Created private, so the key is never readable by others even for a moment.
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(bytes);
            stream.Flush(true);
        }
        beforeRename?.Invoke(temp);
        File.Move(temp, path, overwrite: true);
    }

    private static RenameSeamState S => Quarnel.ClientWorld.Current.Get(static () => new RenameSeamState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class RenameSeamState
    {
        public Action<string>? beforeRename;
    }
}
