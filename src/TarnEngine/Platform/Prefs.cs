namespace TarnEngine;

/// <summary>
/// The preference store of the current engine: typed values by key. Writes are visible at once and reach
/// the JSON file in the persistent folder at <see cref="Save"/> and when the engine shuts down. Main thread only.
/// </summary>
public static class Prefs
{
    private static PrefsStore Store => EngineWorld.Current.prefs;

    /// <summary>The file existed when the store was opened but could not be read or parsed; the store started empty.</summary>
    public static bool LoadFailed => Store.LoadFailed;

    internal static string filePath => Store.filePath;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the store if it changed. A failure is logged; the values stay in memory.</summary>
    public static void Save() => Store.Save();
}
