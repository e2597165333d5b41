/*
 * Typed D-Bus proxy for the session, search and secret calls of SecretServiceStore.
 */
using Tmds.DBus;

namespace KrelSDK;

/// <summary>The desktop keyring's service object (Secret Service over the session bus).</summary>
[DBusInterface("org.freedesktop.Secret.Service")]
public interface ISecretService : IDBusObject
{
    Task<(object output, ObjectPath result)> OpenSessionAsync(string algorithm, object input);

    Task<(ObjectPath[] unlocked, ObjectPath[] locked)> SearchItemsAsync(IDictionary<string, string> attributes);

    Task<IDictionary<ObjectPath, (ObjectPath session, byte[] parameters, byte[] value, string contentType)>> GetSecretsAsync(ObjectPath[] items, ObjectPath session);

    /// <summary>
    /// A result of "/" means no collection has the alias; TryOpen then returns no store.
    /// </summary>
    Task<ObjectPath> ReadAliasAsync(string name);
}
