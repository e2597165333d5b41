using Quarnel.Table;

namespace AppSettings;

/// <summary>A row class of a generated setting table, as the shared table filling needs it.</summary>
internal interface ISettingRow<TSelf> where TSelf : class, ISettingRow<TSelf>
{
    static abstract TSelf FromRow(TableRow row);

    static abstract string ParsePrimaryKey(TableRow row);

    void Reload(TableRow row);
}
