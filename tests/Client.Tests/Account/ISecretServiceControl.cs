using Tmds.DBus;

namespace Tarn.Client.Tests.Account;

/// <summary>What the keyring tests do to the Secret Service that the client never does: lock a collection.</summary>
[DBusInterface("org.freedesktop.Secret.Service")]
public interface ISecretServiceControl : IDBusObject
{
    Task<(object output, ObjectPath result)> OpenSessionAsync(string algorithm, object input);

    Task<ObjectPath> ReadAliasAsync(string name);

    Task<(ObjectPath[] locked, ObjectPath prompt)> LockAsync(ObjectPath[] objects);
}
