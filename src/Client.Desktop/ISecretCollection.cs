/*
 * Typed D-Bus proxy through which SecretServiceStore checks that the default collection is
 * unlocked and writes one item per key.
 */
using Tmds.DBus;

namespace KrelSDK;

/// <summary>A keyring collection of the Secret Service.</summary>
[DBusInterface("org.freedesktop.Secret.Collection")]
public interface ISecretCollection : IDBusObject
{
    Task<(ObjectPath item, ObjectPath prompt)> CreateItemAsync(IDictionary<string, object> properties,
        (ObjectPath session, byte[] parameters, byte[] value, string contentType) secret, bool replace);

    Task<T> GetAsync<T>(string prop);
}
