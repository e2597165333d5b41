/*
 * Locks and unlocks the session bus's default secret collection for tests, over one D-Bus
 * connection that the constructor opens and Dispose closes. The constructor resolves the
 * collection's path once, and Lock and Unlock both act on it. Each D-Bus call blocks in a Wait
 * helper, so a test goes on only after the reply has come.
 */
using System.Text;
using Tmds.DBus;

namespace Tarn.Client.Tests.Account;

/// <summary>
/// The test run's keyring (gnome-keyring on the private session bus), locked and unlocked again with
/// the run's password, which the set-up passes in TARN_TEST_KEYRING_PASSWORD.
/// </summary>
public sealed class TestKeyring : IDisposable
{
    private const string Bus = "org.freedesktop.secrets";
    private static readonly TimeSpan CallTimeOut = TimeSpan.FromSeconds(30);

    private readonly Connection connection;
    private readonly ISecretServiceControl service;
    private readonly ObjectPath collection;

    public TestKeyring()
    {
        connection = new Connection(Address.Session);
        Wait(connection.ConnectAsync());
        service = connection.CreateProxy<ISecretServiceControl>(Bus, "/org/freedesktop/secrets");
        collection = Wait(service.ReadAliasAsync("default"));
        // The Secret Service answers "/" for an alias without a collection, so a missing default
        // keyring fails here and not in a later Lock.
        Assert.NotEqual("/", collection.ToString());
    }

    public void Lock() => Wait(service.LockAsync([collection]));

    public void Unlock()
    {
        var password = Environment.GetEnvironmentVariable("TARN_TEST_KEYRING_PASSWORD");
        Assert.False(string.IsNullOrEmpty(password), "TARN_TEST_KEYRING_PASSWORD is not set: the test set-up unlocks the keyring with it");
        var (_, session) = Wait(service.OpenSessionAsync("plain", ""));
        var unlock = connection.CreateProxy<IKeyringMasterUnlock>(Bus, "/org/freedesktop/secrets");
        Wait(unlock.UnlockWithMasterPasswordAsync(collection, (session, [], Encoding.UTF8.GetBytes(password), "text/plain")));
    }

    public void Dispose() => connection.Dispose();

    /// <summary>
    /// Only a time-out fails the assertion; a call that fails in time throws its AggregateException
    /// out of task.Wait.
    /// </summary>
    private static void Wait(Task task) => Assert.True(task.Wait(CallTimeOut), "the keyring did not answer");

    private static T Wait<T>(Task<T> task)
    {
        // The cast picks the non-generic overload; without it this method would call itself
        // without end.
        Wait((Task)task);
        return task.GetAwaiter().GetResult();
    }
}
