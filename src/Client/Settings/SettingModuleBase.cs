using Quarnel.Table;

namespace Quarnel;

/// <summary>Loads setting tables by relative path and keeps the last table parsed for each path.</summary>
public abstract class SettingModuleBase
{
    protected readonly Dictionary<string, TableFile> _tableFilesCache = new();

    /// <summary>The file's text.</summary>
    protected abstract string LoadSetting(string path);

    public TableFile GetTableFile(string path, bool useCache = true)
    {
        if (useCache && _tableFilesCache.TryGetValue(path, out TableFile? cached)) return cached;
        TableFile table = TableFile.LoadFromString(LoadSetting(path));
        _tableFilesCache[path] = table;
        return table;
    }
}
