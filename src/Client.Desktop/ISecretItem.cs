using Tmds.DBus;

namespace KrelSDK;

/// <summary>One stored secret of the Secret Service.</summary>
[DBusInterface("org.freedesktop.Secret.Item")]
public interface ISecretItem : IDBusObject
{
    Task<ObjectPath> DeleteAsync();
}
