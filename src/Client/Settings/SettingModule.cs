using System.Text;
using TarnEngine;

namespace Quarnel;

/// <summary>Setting tables read from the application package's setting folder. Main thread only.</summary>
public sealed class SettingModule : SettingModuleBase
{
    private static readonly UTF8Encoding PlainUtf8 = new(false);

    // Reads a file of the package by its path relative to the streaming assets.
    private static readonly Func<string, byte[]> PackageReader =
        relPath => File.ReadAllBytes(Path.Combine(Application.streamingAssetsPath, relPath));

    private Func<byte[], byte[]>? bytesFilter;
    private Func<string, byte[]>? customLoad;

    private static SettingModule Current => ClientWorld.Current.Get(static () => new SettingModule());

    /// <summary>Applied to the bytes of every file the current world's module reads; none in this client.</summary>
    public static Func<byte[], byte[]>? SettingBytesFilter
    {
        get => Current.bytesFilter;
        set => Current.bytesFilter = value;
    }

    /// <summary>Replaces the current world's default reading (path → bytes); none in this client.</summary>
    public static Func<string, byte[]>? CustomLoadSetting
    {
        get => Current.customLoad;
        set => Current.customLoad = value;
    }

    public static string SettingFolderName => AppEngine.GetConfig("Quarnel.Setting", "SettingResourcesPath") ?? "Setting";

    public static Table.TableFile Get(string path, bool useCache = true)
    {
        return Current.GetTableFile(path, useCache);
    }

    /// <summary>Decoded as plain UTF-8, so a byte-order mark stays the first character.</summary>
    protected override string LoadSetting(string path)
    {
        byte[] bytes;
        if (customLoad != null) bytes = customLoad(path);
        else
        {
            bytes = PackageReader(SettingFolderName + "/" + path);
            if (bytesFilter != null) bytes = bytesFilter(bytes);
        }
        return PlainUtf8.GetString(bytes);
    }
}
