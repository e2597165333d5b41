using System.Text;
using TarnEngine;
using Tmds.DBus;

namespace KrelSDK;

/// <summary>
/// Protected storage in the desktop keyring through the Secret Service on the session bus. Each key is
/// one item of the default collection, found by the attributes "application" and "key". Calls wait
/// at most the bus wait (<see cref="Tarn.Client.Desktop.BusWait"/>); a keyring that stops answering hands over to the encrypted file.
/// Main thread only.
/// </summary>
public sealed class SecretServiceStore : IProtectedStore, IDisposable
{
    private const string Bus = "org.freedesktop.secrets";
    private const string Application = "tarn-krelsdk";

    private readonly Connection _connection;
    private readonly ISecretService _service;
    private readonly ObjectPath _session;
    private readonly ObjectPath _collection;
    private readonly IProtectedStore _fallback;
    private bool _failed;

    private SecretServiceStore(Connection connection, ISecretService service, ObjectPath session, ObjectPath collection, IProtectedStore fallback)
    {
        _connection = connection;
        _service = service;
        _session = session;
        _collection = collection;
        _fallback = fallback;
    }

    /// <summary>
    /// The keyring when a session bus and an unlocked default collection answer; otherwise none, and
    /// a locked collection says so in the log.
    /// </summary>
    public static SecretServiceStore? TryOpen(IProtectedStore fallback)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")))
            return null;
        Connection? connection = null;
        try
        {
            connection = new Connection(Address.Session);
            Wait(connection.ConnectAsync());
            var service = connection.CreateProxy<ISecretService>(Bus, "/org/freedesktop/secrets");
            var (_, session) = Wait(service.OpenSessionAsync("plain", ""));
            var collection = Wait(service.ReadAliasAsync("default"));
            if (collection.ToString() == "/")
            {
                connection.Dispose();
                return null;
            }
            // A locked keyring would hide saved items and refuse new ones; the file keeps them instead.
            if (Wait(connection.CreateProxy<ISecretCollection>(Bus, collection).GetAsync<bool>("Locked")))
            {
                EngineLog.LogWarning("The keyring is locked; account data is kept in the encrypted file instead.");
                connection.Dispose();
                return null;
            }
            return new SecretServiceStore(connection, service, session, collection, fallback);
        }
        catch (Exception e) when (e is DBusException or ConnectException or TimeoutException or InvalidOperationException or ArgumentException
            or System.Net.Sockets.SocketException or IOException)
        {
            connection?.Dispose();
            return null;
        }
    }

    public string? Read(string key)
    {
        if (_failed)
            return _fallback.Read(key);
        return Guard(() =>
        {
            var (unlocked, _) = Wait(_service.SearchItemsAsync(Attributes(key)));
            if (unlocked.Length == 0)
                return null;
            var secrets = Wait(_service.GetSecretsAsync([unlocked[0]], _session));
            return secrets.TryGetValue(unlocked[0], out var secret) ? Encoding.UTF8.GetString(secret.value) : null;
        }, () => _fallback.Read(key));
    }

    public void Write(string key, string value)
    {
        if (_failed)
        {
            _fallback.Write(key, value);
            return;
        }
        Guard<object?>(() =>
        {
            var collection = _connection.CreateProxy<ISecretCollection>(Bus, _collection);
            var properties = new Dictionary<string, object>
            {
                ["org.freedesktop.Secret.Item.Label"] = "Tarn account data (" + key + ")",
                ["org.freedesktop.Secret.Item.Attributes"] = Attributes(key),
            };
            Wait(collection.CreateItemAsync(properties, (_session, Array.Empty<byte>(), Encoding.UTF8.GetBytes(value), "text/plain; charset=utf8"), true));
            return null;
        }, () =>
        {
            _fallback.Write(key, value);
            return null;
        });
    }

    public void Delete(string key)
    {
        if (_failed)
        {
            _fallback.Delete(key);
            return;
        }
        Guard<object?>(() =>
        {
            var (unlocked, _) = Wait(_service.SearchItemsAsync(Attributes(key)));
            foreach (var path in unlocked)
                Wait(_connection.CreateProxy<ISecretItem>(Bus, path).DeleteAsync());
            return null;
        }, () =>
        {
            _fallback.Delete(key);
            return null;
        });
    }

    public void Dispose() => _connection.Dispose();

    private static Dictionary<string, string> Attributes(string key) => new() { ["application"] = Application, ["key"] = key };

    private T Guard<T>(Func<T> call, Func<T> fallback)
    {
        try
        {
            return call();
        }
        catch (Exception e) when (e is DBusException or TimeoutException or ObjectDisposedException or InvalidOperationException)
        {
            EngineLog.LogWarning("The keyring stopped answering; account data goes to the encrypted file from now on: " + e.GetType().Name);
            _failed = true;
            return fallback();
        }
    }

    // The call's own exception, not the aggregate Task.Wait wraps it in: the callers' filters name the bus's failures.
    private static T Wait<T>(Task<T> task)
    {
        if (!((IAsyncResult)task).AsyncWaitHandle.WaitOne(Tarn.Client.Desktop.BusWait.Call))
            throw new TimeoutException("The keyring did not answer.");
        return task.GetAwaiter().GetResult();
    }
}
