using System.Security.Cryptography;
using System.Text;
using KrelSDK;
using TarnEngine;
using TarnEngine.Lua;
using Object = TarnEngine.Object;
using System.Diagnostics.CodeAnalysis;

namespace VeskFramework;

/// <summary>
/// The web image cache: a bounded table of downloads by resource key, and JPEG copies of the images
/// in the temporary cache folder, read back when scripts switch the disk cache on. Keys and the
/// cache sub-folder come from scripts; a name that could leave the cache folder is stored under its
/// hash instead. Main thread only.
/// </summary>
[LuaClass]
public class WebResourcesHelper
{
    private const int JpegQuality = 75;

    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static bool CacheValid;
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static Dictionary<string, WebLoader> loadersDict = [];
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static int retry = 1;
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static float timeOut = 5.0f;
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static string baseFolder = "";
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static int maxLoaderCount = 100;

    public static void setCacheValid(bool valid) => CacheValid = valid;

    public static void setLocalCacheFolder(string? folder)
    {
        baseFolder = folder ?? "";
        Directory.CreateDirectory(CacheFolder);
    }

    /// <summary>Each value replaces its setting only when it is usable: attempts and time-out above 0, a limit above 1.</summary>
    public static void setWebParams(int retryTimes, float timeOutLength, int maxLoaders)
    {
        if (retryTimes > 0)
            retry = retryTimes;
        if (timeOutLength > 0)
            timeOut = timeOutLength;
        if (maxLoaders > 1)
            maxLoaderCount = maxLoaders;
    }

    /// <summary>
    /// A loader in the table answers (or queues, or drops the function when it failed); else a valid
    /// disk copy is read; else the image is downloaded.
    /// </summary>
    public static void LoadTexture(string url, string resKey, LuaFunctionRef? callback, bool needCache)
    {
        if (loadersDict.TryGetValue(resKey, out var loader))
        {
            if (callback is not null)
                loader.GetResult(callback);
            return;
        }
        if (CacheValid && TryLoadFromCache(resKey, callback))
            return;
        LoadTextureFromWeb(url, resKey, callback, needCache);
    }

    public static void ForceLoadFromWeb(string url, string resKey, LuaFunctionRef? callback, bool needCache)
    {
        ReleaseLoader(resKey);
        DeleteCache(resKey);
        LoadTextureFromWeb(url, resKey, callback, needCache);
    }

    /// <summary>Starts a new download for the key; the key must not be in the table.</summary>
    public static void LoadTextureFromWeb(string url, string resKey, LuaFunctionRef? callback, bool needCache)
    {
        var loader = new WebLoader(resKey, url);
        if (callback is not null)
            loader.AddFinishCallback(callback);
        if (needCache)
            loader.AddClientCallback((_, tex, _) => SaveTextureInFile(CacheFilePath(resKey), tex));
        try
        {
            _addLoader(resKey, loader);
        }
        catch (ArgumentException)
        {
            loader.ClearAllCallback();
            throw;
        }
        loader.StartLoad();
    }

    /// <summary>
    /// Puts a loader in the table; a full table first gives up its first failed loader, else the one
    /// handed out longest ago (a running download counts as never). Evicted loaders are not released.
    /// </summary>
    /// <exception cref="ArgumentException">The key is already in the table; nothing is evicted then.</exception>
    public static void _addLoader(string key, WebLoader loader)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(loader);
        // Checked before evicting, so a refused key costs the table nothing.
        if (loadersDict.ContainsKey(key))
            throw new ArgumentException("A web loader for the key \"" + key + "\" is already in the table.", nameof(key));
        if (loadersDict.Count >= maxLoaderCount)
        {
            string? chosen = null;
            var oldest = Time.time;
            foreach (var (candidateKey, candidate) in loadersDict)
            {
                if (candidate.state == WebLoaderState.ERROR)
                {
                    chosen = candidateKey;
                    break;
                }
                if (candidate.lastUseStamp < oldest)
                {
                    chosen = candidateKey;
                    oldest = candidate.lastUseStamp;
                }
            }
            if (chosen is not null)
                loadersDict.Remove(chosen);
        }
        loadersDict.Add(key, loader);
    }

    public static void ReleaseLoader(string resKey)
    {
        if (loadersDict.Remove(resKey, out var loader))
            loader.Release();
    }

    public static void ReleaseAllLoaders()
    {
        foreach (var loader in loadersDict.Values)
            loader.Release();
        loadersDict.Clear();
    }

    /// <summary>Hands a new texture read from the key's disk copy to the function; nothing is called without a readable copy.</summary>
    public static void LoadTextureFromCache(string resKey, LuaFunctionRef? callback)
    {
        if (!TryLoadFromCache(resKey, callback))
            callback?.Dispose();
    }

    public static bool FileExistInCache(string resKey) => File.Exists(CacheFilePath(resKey));

    public static void DeleteCache(string resKey)
    {
        var path = CacheFilePath(resKey);
        if (File.Exists(path))
            TryDelete(path);
    }

    /// <summary>Deletes the files directly in the cache folder; sub-folders and the table stay.</summary>
    public static void ClearCache()
    {
        var folder = CacheFolder;
        if (!Directory.Exists(folder))
            return;
        foreach (var file in Directory.GetFiles(folder))
            TryDelete(file);
    }

    /// <summary>
    /// Writes the texture as JPEG (quality 75) over the file. Only paths in the persistent or cache
    /// folder are written; a write that fails leaves no partial file.
    /// </summary>
    public static void SaveTextureInFile(string? filePath, Texture2D? texture)
    {
        if (string.IsNullOrEmpty(filePath) || texture == null || !HttpUtils.TryConfine(filePath, out var target))
            return;
        var temp = target + "." + Guid.NewGuid().ToString("N")[..8] + ".part";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(temp, texture.EncodeToJPG(JpegQuality));
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
        }
    }

    /// <summary>A new texture decoded from the file; none for a missing file or one that does not decode.</summary>
    public static Texture2D? LoadLocalTextureByFile(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
            return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var texture = new Texture2D(100, 100);
        if (texture.LoadImage(bytes))
            return texture;
        Object.DestroyImmediate(texture);
        return null;
    }

    /// <summary>Has no effect; the function is released uncalled.</summary>
    public static void LoadLocalTextureByCoroutine(string? filePath, LuaFunctionRef? callback) => callback?.Dispose();

    /// <summary>
    /// The key's disk copy: the key as a file name (a slash naming a sub-folder) when it is a plain
    /// relative name, else its hash; likewise for the sub-folder.
    /// </summary>
    internal static string CacheFilePath(string? resKey) => HttpUtils.GetImageFilePath(SafeName(baseFolder), SafeName(resKey));

    private static string CacheFolder => HttpUtils.GetImageFilePath(SafeName(baseFolder), null);

    /// <summary>A valid disk copy goes to the function; an undecodable one is deleted and reported as absent.</summary>
    private static bool TryLoadFromCache(string resKey, LuaFunctionRef? callback)
    {
        var path = CacheFilePath(resKey);
        if (!File.Exists(path))
            return false;
        var texture = LoadLocalTextureByFile(path);
        if (texture == null)
        {
            TryDelete(path);
            return false;
        }
        HttpUtils.CallTextureLoadedLuaFunction(callback, ResponseCode.SUCC, texture, "");
        return true;
    }

    private static string? SafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || IsPlainRelative(name))
            return name;
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)));
    }

    // Segments of letters, digits, '_', '-' and '.', none empty and none starting with a dot.
    private static bool IsPlainRelative(string name)
    {
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment[0] == '.')
                return false;
            foreach (var c in segment)
            {
                if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-' or '.'))
                    return false;
            }
        }
        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next clean-up; the cache never relies on a delete.
        }
    }
}
