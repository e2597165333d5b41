using System.Text;
using TarnEngine;

namespace Quarnel;

/// <summary>Setting tables read from the application package's setting folder. Main thread only.</summary>
public sealed class SettingModule : SettingModuleBase
{
    private static readonly UTF8Encoding PlainUtf8 = new(false);

    /// <summary>Applied to the bytes of every file read; none in this client.</summary>
    public static Func<byte[], byte[]>? SettingBytesFilter { get; set; }

    /// <summary>Replaces the default reading (path → bytes); none in this client.</summary>
    public static Func<string, byte[]>? CustomLoadSetting { get; set; }

    /// <summary>
    /// Reads a file of the package by its path relative to the streaming assets. The resource module
    /// installs its package reader here; the default reads the streaming-assets folder.
    /// </summary>
    public static Func<string, byte[]> PackageReader { get; set; } =
        relPath => File.ReadAllBytes(Path.Combine(Application.streamingAssetsPath, relPath));

    public static string SettingFolderName => AppEngine.GetConfig("Quarnel.Setting", "SettingResourcesPath") ?? "Setting";

    public static Table.TableFile Get(string path, bool useCache = true)
    {
        return ClientWorld.Current.Get(static () => new SettingModule()).GetTableFile(path, useCache);
    }

    /// <summary>Decoded as plain UTF-8, so a byte-order mark stays the first character.</summary>
    protected override string LoadSetting(string path)
    {
        byte[] bytes;
        if (CustomLoadSetting != null) bytes = CustomLoadSetting(path);
        else
        {
            bytes = PackageReader(SettingFolderName + "/" + path);
            if (SettingBytesFilter != null) bytes = SettingBytesFilter(bytes);
        }
        return PlainUtf8.GetString(bytes);
    }
}
