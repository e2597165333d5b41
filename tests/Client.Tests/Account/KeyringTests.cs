/*
 * Checks where account data ends up: in the desktop keyring when it is unlocked, and in the
 * encrypted file when it is locked or the bus cannot be reached. OpenKeyring and File give the two
 * stores directly, while the locked case goes through KrelUtils, which chooses one itself.
 * SecondClientReads starts another process and reports what it read and from which store, which
 * proves that a value outlived the client that wrote it. KrelUtils.ProtectedStore and
 * KrelUtils.Keyring are static, so Dispose clears both before the environment goes.
 */
using System.Diagnostics;
using KrelSDK;
using Tarn.Client.Desktop;
using Tarn.Client.Tests.Assets;
using Tarn.Tests.Shared;
using TarnEngine;

namespace Tarn.Client.Tests.Account;

/// <summary>The protected store against the real keyring (gnome-keyring) on the test session bus.</summary>
public sealed class KeyringTests : IDisposable
{
    private readonly AccountEnv _env = new();
    /// <summary>
    /// The keyring outlasts the test run, so a random key keeps a test from meeting entries left by
    /// another one.
    /// </summary>
    private readonly string _key = "krelsdk_test_" + Guid.NewGuid().ToString("N");

    public void Dispose()
    {
        KrelUtils.ProtectedStore = null;
        KrelUtils.Keyring = null;
        _env.Dispose();
    }

    /// <summary>
    /// This method hides System.IO.File inside the class, which is why file checks below spell out
    /// the namespace.
    /// </summary>
    private static FileProtectedStore File() => new(Path.Combine(Application.persistentDataPath, "krelsdk"));

    private static IProtectedStore OpenKeyring(IProtectedStore fallback)
    {
        TestSetup.Require(TestSetup.NoSessionBus);
        IKeyring desktop = new FreedesktopServices();
        var keyring = desktop.TryOpen(fallback);
        // A null from TryOpen means that no unlocked keyring answered. That fails the test here
        // instead of passing on the fallback file.
        Assert.True(keyring is not null, "no unlocked keyring answered on the session bus");
        return keyring;
    }

    [DesktopServiceFact]
    public void The_keyring_keeps_writes_and_deletes_and_nothing_lands_in_the_file()
    {
        var file = File();
        var keyring = OpenKeyring(file);
        try
        {
            keyring.Write(_key, "游客 token");
            // Writing the same key twice must replace the value, not add a second entry beside it.
            keyring.Write(_key, "second");
            Assert.Equal("second", keyring.Read(_key));
            keyring.Delete(_key);
            Assert.Null(keyring.Read(_key));
            // The fallback creates its folder when it writes, so a missing folder shows that it
            // was not used.
            Assert.False(Directory.Exists(file.Folder));
        }
        finally
        {
            (keyring as IDisposable)?.Dispose();
        }
    }

    [DesktopServiceFact]
    public void A_token_saved_to_the_keyring_is_read_back_by_a_second_client_process()
    {
        var keyring = OpenKeyring(File());
        try
        {
            keyring.Write(_key, "令牌 token-1");
            // The second process has a data folder of its own: what it reads can only come from the keyring.
            var other = Directory.CreateTempSubdirectory("tarn-second-client-").FullName;
            try
            {
                // The store's type name is compared too, since the right value alone would not
                // tell which store it came from.
                Assert.Equal((0, "令牌 token-1", nameof(SecretServiceStore)), SecondClientReads(other, _key));
            }
            finally
            {
                Directory.Delete(other, true);
            }
        }
        finally
        {
            // The entry would stay in the keyring after the test, and it has to be deleted while
            // the store is still open.
            keyring.Delete(_key);
            (keyring as IDisposable)?.Dispose();
        }
    }

    [DesktopServiceFact]
    public void A_locked_keyring_hands_account_data_to_the_encrypted_file_and_says_so_once()
    {
        TestSetup.Require(TestSetup.NoSessionBus);
        using var testKeyring = new TestKeyring();
        var logs = new List<string>();
        var flow = new FlowMark();
        void Record(string message, string stack, LogType type)
        {
            // The log event is static and can carry messages from other tests, so those from
            // outside this flow are left out.
            if (flow.IsHere)
                logs.Add(message);
        }
        testKeyring.Lock();
        Application.logMessageReceived += Record;
        try
        {
            // Clearing the store makes the next read of the property choose again, now with the
            // keyring set below.
            KrelUtils.ProtectedStore = null;
            KrelUtils.Keyring = new FreedesktopServices();
            var store = KrelUtils.ProtectedStore;
            Assert.IsType<FileProtectedStore>(store);
            store.Write(_key, "token-2");
            Assert.Equal("token-2", store.Read(_key));
            Assert.True(Directory.Exists(File().Folder));
            // One message for the choice of store; the write and the read that followed added no
            // more.
            Assert.Single(logs, l => l.Contains("keyring is locked", StringComparison.Ordinal));

            // A second client on the same data folder, with the keyring still locked, finds it in the file.
            Assert.Equal((0, "token-2", nameof(FileProtectedStore)), SecondClientReads(Application.dataRoot, _key));
        }
        finally
        {
            Application.logMessageReceived -= Record;
            // Unlocking belongs in the finally block, as a keyring left locked would fail the
            // tests that need it open.
            testKeyring.Unlock();
        }
        Assert.NotNull(((IKeyring)new FreedesktopServices()).TryOpen(File()));
    }

    [Fact]
    public void A_session_bus_address_where_nothing_listens_leaves_account_data_in_the_encrypted_file()
    {
        // The client started with a stale bus address (a desktop session that has ended) must still log in.
        File().Write(_key, "token-3");
        var missing = "unix:path=" + Path.Combine(Application.dataRoot, "no-bus");
        Assert.Equal((0, "token-3", nameof(FileProtectedStore)), SecondClientReads(Application.dataRoot, _key, missing));
    }

    /// <summary>Runs a second client process that reads the key from the protected store the client's way.</summary>
    private static (int Code, string Value, string Store) SecondClientReads(string dataRoot, string key, string? busAddress = null)
    {
        // The path names the Debug build for net10.0, so the probe must have been built in that
        // configuration first.
        var probe = Path.Combine(RepoRoot(), "tests", "ProtectedStoreProbe", "bin", "Debug", "net10.0", "ProtectedStoreProbe.dll");
        Assert.True(System.IO.File.Exists(probe), $"{probe} is missing: build the solution");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Changes the child's environment alone; this process keeps its own bus address.
        if (busAddress is not null)
            start.Environment["DBUS_SESSION_BUS_ADDRESS"] = busAddress;
        foreach (var arg in new[] { probe, dataRoot, key })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Error output is drained while standard output is read. Otherwise a child that filled the
        // error pipe would block, and ReadToEnd would wait for it.
        var stderr = process.StandardError.ReadToEndAsync();
        var lines = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), "the second client did not finish");
        Assert.True(lines.Length >= 2, $"the second client printed {lines.Length} lines; stderr: {stderr.GetAwaiter().GetResult()}");
        // The value and the store name are the last two lines, so anything printed before them is
        // ignored.
        return (process.ExitCode, lines[^2], lines[^1]);
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output folder until a folder holds Tarn.slnx. Above the drive
        // root Parent is null, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (System.IO.File.Exists(Path.Combine(dir.FullName, "Tarn.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("the repository root (Tarn.slnx) was not found");
    }
}
