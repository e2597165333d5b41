/*
 * Exercises the account store through its public calls: code, password, guest and token logins,
 * binding, payment receipts, throttling and what reaches the disk. xUnit builds a new instance for
 * each test case, so every case has its own folder, database, clock and log. Tests set up accounts
 * with SendCode or WithPassword, move _clock by hand instead of waiting, and pass expected
 * refusals to Refused. Where the stored form matters, they read the database over a connection of
 * their own, for counts through Rows. Time stands still unless a test advances it, so codes
 * requested without an Advance share one sending window.
 */
using Microsoft.Data.Sqlite;

namespace Tarn.DevServer.Tests;

/// <summary>The account server's rules, against a real SQLite file.</summary>
public sealed class AccountStoreTests : IDisposable
{
    private const string Phone = "13800000001";
    private const string Client = "10.0.0.1";

    /// <summary>
    /// Field initialisers run before the constructor body, so the folder, clock and log exist by
    /// the time the store is opened on them.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tarn-accounts-").FullName;
    private readonly ManualClock _clock = new();
    private readonly List<string> _log = [];
    private readonly AccountStore _store;

    public AccountStoreTests() => _store = new AccountStore(Path.Combine(_folder, "accounts.db"), _clock, _log.Add);

    private string DbPath => Path.Combine(_folder, "accounts.db");

    /// <summary>
    /// The order matters: the store lets go of its database first, then the pools are emptied,
    /// because the pooled connections opened by the tests keep the file open after their own
    /// Dispose. On Windows an open file would make the folder's deletion fail.
    /// </summary>
    public void Dispose()
    {
        _store.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Assert.Throws accepts exactly AccountError, not a derived type, and fails if nothing is
    /// thrown. Codes are compared as strings, so "100" and "1001" are different refusals.
    /// </summary>
    private static void Refused(string code, Action action) => Assert.Equal(code, Assert.Throws<AccountError>(action).Code);

    /// <summary>
    /// Requests a code and reads it back from the store, as no message is received here. Each call
    /// counts towards the phone's sending limits, and a call written as an argument runs before the
    /// method it is passed to.
    /// </summary>
    private string SendCode(string phone = Phone)
    {
        _store.SendCode(phone, "verify");
        return _store.LastCode(phone)!;
    }

    [Fact]
    public void Passwords_are_stored_as_salted_hashes_and_checked()
    {
        _store.LoginWithCode(Phone, SendCode());
        // The login has used up the first code, so the password change needs a fresh one.
        _store.ChangePassword("phone_number", Phone, SendCode(), "secret-1");
        _store.LoginWithCode("13800000002", SendCode("13800000002"));
        _store.ChangePassword("phone_number", "13800000002", SendCode("13800000002"), "secret-1");

        using (var connection = new SqliteConnection("Data Source=" + DbPath))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Both accounts have the same password, so only the salts can make the hashes differ.
            // The byte[] casts below would also fail on a NULL, which shows that both columns were
            // filled.
            command.CommandText = "SELECT salt, hash FROM accounts ORDER BY phone";
            using var reader = command.ExecuteReader();
            var rows = new List<(byte[] Salt, byte[] Hash)>();
            while (reader.Read())
                rows.Add(((byte[])reader[0], (byte[])reader[1]));
            Assert.Equal(2, rows.Count);
            Assert.NotEqual(rows[0].Salt, rows[1].Salt);
            Assert.NotEqual(rows[0].Hash, rows[1].Hash);
            Assert.DoesNotContain("secret-1", System.Text.Encoding.UTF8.GetString(rows[0].Hash), StringComparison.Ordinal);
        }
        var reply = _store.LoginWithPassword(Phone, "secret-1", Client);
        Assert.Equal(("phone_number", Phone), (reply.AccType, reply.AccID));
        // Three different refusals: a wrong password for a known phone, a well-formed phone
        // without an account, and a string of seven digits that is not taken as a phone at all.
        Refused("1011", () => _store.LoginWithPassword(Phone, "secret-2", Client));
        Refused("455", () => _store.LoginWithPassword("13900000000", "secret-1", Client));
        Refused("110", () => _store.LoginWithPassword("1380000", "secret-1", Client));
    }

    [Fact]
    public void A_code_expires_counts_wrong_attempts_and_is_used_once()
    {
        var code = SendCode();
        // The guess is chosen to differ from the real code: if the code happened to be "000000",
        // "111111" is sent instead. One wrong attempt leaves the code usable.
        Refused("1004", () => _store.CheckCode(Phone, "000000" == code ? "111111" : "000000", consume: false));
        // With consume: false a correct check does not use the code up, so the login after it
        // still succeeds. That login does consume it, and a repeat gets 1001, the same answer as
        // for a phone that was never sent a code.
        _store.CheckCode(Phone, code, consume: false);
        _store.LoginWithCode(Phone, code);
        Refused("1001", () => _store.LoginWithCode(Phone, code));

        code = SendCode();
        var wrong = code == "000000" ? "111111" : "000000";
        for (var i = 0; i < AccountStore.MaxCodeAttempts; i++)
            Refused("1004", () => _store.CheckCode(Phone, wrong, consume: false));
        // Once the attempts are spent even the right code is refused. The count belongs to the
        // code, not the phone: the next SendCode starts afresh.
        Refused("1006", () => _store.CheckCode(Phone, code, consume: false));

        code = SendCode();
        _clock.Advance(AccountStore.CodeLifetime + TimeSpan.FromSeconds(1));
        Refused("1005", () => _store.CheckCode(Phone, code, consume: false));
        Refused("1001", () => _store.CheckCode("13900000000", "123456", consume: false));
    }

    [Fact]
    public void Code_requests_are_limited_per_window_and_per_day()
    {
        for (var i = 0; i < AccountStore.CodesPerWindow; i++)
            _store.SendCode(Phone, "verify");
        Refused("1002", () => _store.SendCode(Phone, "verify"));
        // Past the window the short limit frees up but the day's count stays, so the next loop
        // starts at CodesPerWindow and stops when the day's total is reached. The clock does not
        // move during that loop, so CodesPerDay must be at most twice CodesPerWindow.
        _clock.Advance(AccountStore.CodeWindow + TimeSpan.FromSeconds(1));
        for (var i = AccountStore.CodesPerWindow; i < AccountStore.CodesPerDay; i++)
            _store.SendCode(Phone, "bind");
        Refused("1003", () => _store.SendCode(Phone, "verify"));
        // The bad number has eleven characters, so a length check alone would let it through. The
        // second call has a valid number and an unknown purpose.
        Refused("100", () => _store.SendCode("1380000000x", "verify"));
        Refused("100", () => _store.SendCode("13800000009", "spam"));
        Assert.Contains(_log, l => l.Contains("***0001", StringComparison.Ordinal) && !l.Contains(Phone, StringComparison.Ordinal));
    }

    [Fact]
    public void Tokens_log_in_again_until_they_expire()
    {
        var guest = _store.LoginAsGuest("device-abc", null);
        Assert.Equal("device_id", guest.AccType);
        Assert.Equal(guest.OpenID, _store.LoginAsGuest("device-abc", guest.DeviceSecret).OpenID);
        // A token login hands back the same token rather than a new one, and reports "open_token"
        // as the type while AccID still names the device.
        var again = _store.LoginWithToken(guest.OpenID, guest.Token);
        Assert.Equal(("open_token", guest.Token, "device-abc"), (again.AccType, again.Token, again.AccID));
        // An unknown token, a real token presented for another openid, and an expired token each
        // have their own code.
        Refused("452", () => _store.LoginWithToken(guest.OpenID, "nope"));
        Refused("453", () => _store.LoginWithToken("someone-else", guest.Token));
        _clock.Advance(AccountStore.TokenLifetime + TimeSpan.FromSeconds(1));
        Refused("454", () => _store.LoginWithToken(guest.OpenID, guest.Token));
    }

    [Fact]
    public void A_guest_binds_a_phone_once_and_a_channel_account_binds_to_the_phone_account()
    {
        var guest = _store.LoginAsGuest("device-abc", null);
        // Binding adds the phone to the guest's existing account, so the openid stays the same and
        // the next device login reports the phone as its identity. Phone is sent four codes in
        // this test with the clock still, so CodesPerWindow must be at least four.
        Assert.Equal(guest.OpenID, _store.Bind("device_id", guest.OpenID, Phone, SendCode(), guest.Token, null));
        var bound = _store.LoginAsGuest("device-abc", guest.DeviceSecret);
        Assert.Equal(("phone_number", Phone), (bound.AccType, bound.AccID));
        Refused("456", () => _store.Bind("device_id", guest.OpenID, "13800000002", SendCode("13800000002"), guest.Token, null));

        var other = _store.LoginAsGuest("device-xyz", null);
        Refused("456", () => _store.Bind("device_id", other.OpenID, Phone, SendCode(), other.Token, null));
        // No code was ever sent to this phone, which alone would give 1001. Getting 453 shows that
        // the token's owner is checked before the code.
        Refused("453", () => _store.Bind("device_id", guest.OpenID, "13800000003", "123456", other.Token, null));

        // "chl-1" is the channel's own id, not an openid. The call returns the openid of the
        // account that already holds the phone, here the guest's.
        Assert.Equal(guest.OpenID, _store.Bind("channel_x", "chl-1", Phone, SendCode(), "chl-token", "uid-1"));
        Refused("456", () => _store.Bind("channel_x", "chl-1", Phone, SendCode(), "chl-token", "uid-1"));
        Refused("452", () => _store.Bind("channel_x", "chl-2", Phone, "123456", "", null));
        Refused("100", () => _store.Bind("open_token", "chl-2", Phone, "123456", "t", null));
    }

    [Fact]
    public void The_pay_stub_needs_a_login_and_a_fresh_receipt()
    {
        var guest = _store.LoginAsGuest("device-abc", null);
        Refused("200", () => _store.PayStub(guest.OpenID, "bad", "o-1", "gem"));
        Refused("2001", () => _store.PayStub(guest.OpenID, guest.Token, "", "gem"));
        // The same receipt was offered with a bad token above and is still accepted here, so a
        // refused login does not use it up. Only the accepted payment makes "o-1" a duplicate.
        _store.PayStub(guest.OpenID, guest.Token, "o-1", "gem");
        Refused("2002", () => _store.PayStub(guest.OpenID, guest.Token, "o-1", "gem"));
    }

    [Theory]
    [InlineData("13800000001' OR '1'='1")]
    [InlineData("x'); DROP TABLE accounts; --")]
    public void Quotes_in_values_stay_values(string hostile)
    {
        // This account is there to be hit by mistake: if a quoted value were spliced into the SQL,
        // the OR condition could match its row, and the comparison of openids below would show it.
        var first = _store.LoginAsGuest("device-abc", null);
        var reply = _store.LoginAsGuest(hostile, hostile);
        Assert.Equal(hostile, reply.AccID);
        Assert.NotEqual(_store.LoginAsGuest("device-abc", first.DeviceSecret).OpenID, reply.OpenID);
        Refused("110", () => _store.LoginWithPassword(hostile, "x", hostile));
        // Finding the account again shows that the table is still there and that the value was
        // stored and looked up character for character.
        Assert.Equal(reply.OpenID, _store.LoginAsGuest(hostile, reply.DeviceSecret).OpenID);
    }

    [Fact]
    public void The_database_survives_a_restart()
    {
        var guest = _store.LoginAsGuest("device-abc", null);
        // The first store is still open, so the second one must find the token in the shared file,
        // not in memory. It is disposed at the end of the test, before Dispose deletes the folder.
        using var reopened = new AccountStore(DbPath, _clock, _log.Add);
        Assert.Equal(guest.OpenID, reopened.LoginWithToken(guest.OpenID, guest.Token).OpenID);
    }

    private void WithPassword(string phone, string password)
    {
        _store.LoginWithCode(phone, SendCode(phone));
        _store.ChangePassword("phone_number", phone, SendCode(phone), password);
    }

    [Fact]
    public void Password_guessing_is_slowed_then_locked_and_a_success_clears_the_count()
    {
        WithPassword(Phone, "right-1");
        for (var i = 0; i < AccountStore.FreeLoginFailures; i++)
            Refused("1011", () => _store.LoginWithPassword(Phone, "wrong", Client));
        // One failure beyond the free ones: the password is still checked, hence 1011, but this
        // failure starts the block.
        Refused("1011", () => _store.LoginWithPassword(Phone, "wrong", Client));
        // Blocked for a second: even the right password is not looked at.
        Refused("1002", () => _store.LoginWithPassword(Phone, "right-1", Client));
        _clock.Advance(TimeSpan.FromSeconds(2));
        _store.LoginWithPassword(Phone, "right-1", Client);

        // The success cleared the account's count: three free failures again, then ever longer blocks
        // up to the lock (from another address, whose own count stays below its limits).
        const string elsewhere = "10.0.0.3";
        // The minute added each round outlasts the blocks before the lock, so each new guess is
        // checked again. With three free failures, rounds 1 to 3 cause no block, and from round 4
        // on the right password is refused straight after the guess.
        for (var i = 1; i <= AccountStore.LockAfterFailures; i++)
        {
            Refused("1011", () => _store.LoginWithPassword(Phone, "wrong", elsewhere));
            if (i > AccountStore.FreeLoginFailures)
                Refused("1002", () => _store.LoginWithPassword(Phone, "right-1", elsewhere));
            _clock.Advance(TimeSpan.FromMinutes(1));
        }
        Refused("1002", () => _store.LoginWithPassword(Phone, "right-1", "10.0.0.2"));
        _clock.Advance(AccountStore.LockDuration - TimeSpan.FromMinutes(2));
        Refused("1002", () => _store.LoginWithPassword(Phone, "right-1", "10.0.0.2"));
        _clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(Phone, _store.LoginWithPassword(Phone, "right-1", "10.0.0.2").AccID);
    }

    [Fact]
    public void Failures_from_one_address_lock_that_address_for_every_account()
    {
        WithPassword(Phone, "right-1");
        for (var i = 0; i < AccountStore.LockAfterFailures; i++)
        {
            // A different phone each round keeps any one number's count low, so only the address
            // gathers failures. The number has eleven digits only while i is below ten, so
            // LockAfterFailures must not exceed ten.
            Refused("455", () => _store.LoginWithPassword("1390000000" + i, "guess", Client));
            _clock.Advance(TimeSpan.FromMinutes(1));
        }
        Refused("1002", () => _store.LoginWithPassword(Phone, "right-1", Client));
        Assert.Equal(Phone, _store.LoginWithPassword(Phone, "right-1", "10.0.0.2").AccID);
        // An hour of quiet forgets the address's failures.
        _clock.Advance(AccountStore.FailureMemory + TimeSpan.FromMinutes(1));
        Refused("455", () => _store.LoginWithPassword("13900000000", "guess", Client));
        _store.LoginWithPassword(Phone, "right-1", Client);
    }

    [Fact]
    public void Concurrent_guesses_cannot_slip_past_the_block_together()
    {
        WithPassword(Phone, "right-1");
        var codes = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Each body asserts its own exception, so none escapes Parallel.For, and the bag can be
        // filled from several threads. The clock stands still, so a block cannot run out midway:
        // with three free failures, 4 of the 16 guesses get 1011 and 12 get 1002.
        Parallel.For(0, 16, _ => codes.Add(Assert.Throws<AccountError>(() => _store.LoginWithPassword(Phone, "wrong", Client)).Code));
        // Only the free failures and the first blocked one get their password checked.
        Assert.Equal(AccountStore.FreeLoginFailures + 1, codes.Count(c => c == "1011"));
        Assert.Equal(16 - AccountStore.FreeLoginFailures - 1, codes.Count(c => c == "1002"));
    }

    [Fact]
    public void A_revoked_token_is_refused_and_the_oldest_live_tokens_go()
    {
        var guest = _store.LoginAsGuest("device-abc", null);
        var other = _store.LoginAsGuest("device-xyz", null);
        Refused("453", () => _store.Revoke(guest.OpenID, other.Token));
        _store.Revoke(guest.OpenID, guest.Token);
        // Revoking a token that is already gone is not an error, so a client may repeat its
        // logout.
        _store.Revoke(guest.OpenID, guest.Token);
        Refused("452", () => _store.LoginWithToken(guest.OpenID, guest.Token));
        Refused("200", () => _store.PayStub(guest.OpenID, guest.Token, "o-1", "gem"));
        Assert.Equal(other.OpenID, _store.LoginWithToken(other.OpenID, other.Token).OpenID);

        // ToList makes the logins run once, in order; left lazy, Take and Skip would each log in
        // again and get other tokens. All are issued at the same clock time, so the oldest two
        // must be told by order of issue, not by time.
        var tokens = Enumerable.Range(0, AccountStore.MaxLiveTokens + 2).Select(_ => _store.LoginAsGuest("device-abc", guest.DeviceSecret).Token).ToList();
        foreach (var old in tokens.Take(2))
            Refused("452", () => _store.LoginWithToken(guest.OpenID, old));
        foreach (var live in tokens.Skip(2))
            _store.LoginWithToken(guest.OpenID, live);
        // The guest's live tokens plus the other device's one: revoked and displaced tokens are
        // deleted from the table, not just marked.
        Assert.Equal(AccountStore.MaxLiveTokens + 1L, Rows("SELECT COUNT(*) FROM tokens"));
    }

    [Fact]
    public void A_guest_needs_its_device_secret_once_one_was_issued()
    {
        var first = _store.LoginAsGuest("device-abc", null);
        Assert.NotNull(first.DeviceSecret);
        Refused("453", () => _store.LoginAsGuest("device-abc", null));
        Refused("453", () => _store.LoginAsGuest("device-abc", "guessed"));
        // The right secret logs in but is not repeated in the reply, so a client has to keep the
        // one from its first login.
        var again = _store.LoginAsGuest("device-abc", first.DeviceSecret);
        Assert.Equal((first.OpenID, (string?)null), (again.OpenID, again.DeviceSecret));

        _store.Bind("device_id", first.OpenID, Phone, SendCode(), first.Token, null);
        // Binding a phone does not lift the need for the secret, and an empty string counts as a
        // wrong one.
        Refused("453", () => _store.LoginAsGuest("device-abc", ""));
        Assert.Equal("phone_number", _store.LoginAsGuest("device-abc", first.DeviceSecret).AccType);
        Assert.Equal(0L, Rows("SELECT COUNT(*) FROM accounts WHERE device_secret_hash = $s", first.DeviceSecret!));
    }

    [Fact]
    public void The_database_is_private_and_keeps_codes_only_as_hashes()
    {
        var code = SendCode();
        Assert.Equal(0L, Rows("SELECT COUNT(*) FROM pragma_table_info('sms_codes') WHERE name = 'code'"));
        // Counts rows that hold the code itself or a value of another length; zero rules out both
        // in one query.
        Assert.Equal(0L, Rows("SELECT COUNT(*) FROM sms_codes WHERE code_hash = $s OR length(code_hash) <> 64", code));
        _store.LoginWithCode(Phone, code);
        if (!OperatingSystem.IsWindows())
        {
            // The store is still open, so any side files SQLite keeps next to the database are
            // checked too. Unix file modes do not exist on Windows, hence the condition.
            foreach (var file in Directory.GetFiles(_folder))
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
    }

    [Fact]
    public void An_older_database_is_made_private_and_loses_the_codes_it_kept_in_clear()
    {
        var old = Path.Combine(_folder, "old", "accounts.db");
        Directory.CreateDirectory(Path.GetDirectoryName(old)!);
        // Without pooling, Dispose really closes the file before the store opens it.
        using (var connection = new SqliteConnection("Data Source=" + old + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The older layout has a plain code column and no device secret. The sent time,
            // 1767225600, is 2026-01-01 00:00 UTC, where ManualClock starts, and expiry is 300
            // seconds later. The code is therefore still valid when checked, and a refusal cannot
            // be put down to its age.
            command.CommandText = """
                PRAGMA journal_mode = WAL;
                CREATE TABLE accounts (openid TEXT PRIMARY KEY, phone TEXT UNIQUE, device_id TEXT UNIQUE, salt BLOB, hash BLOB);
                CREATE TABLE sms_codes (id INTEGER PRIMARY KEY AUTOINCREMENT, phone TEXT NOT NULL, purpose TEXT NOT NULL, code TEXT NOT NULL,
                    sent INTEGER NOT NULL, expires INTEGER NOT NULL, attempts INTEGER NOT NULL DEFAULT 0, used INTEGER NOT NULL DEFAULT 0);
                INSERT INTO accounts (openid, phone, device_id) VALUES ('old-guest', NULL, 'device-old');
                INSERT INTO sms_codes (phone, purpose, code, sent, expires) VALUES ('13800000001', 'verify', '987654', 1767225600, 1767225900);
                """;
            command.ExecuteNonQuery();
        }
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(old, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        using (var upgraded = new AccountStore(old, _clock, _log.Add))
        {
            Refused("1001", () => upgraded.CheckCode(Phone, "987654", consume: false));
            // The earlier guest gets its secret at its next login.
            Assert.NotNull(upgraded.LoginAsGuest("device-old", null).DeviceSecret);
            // The dropped code still counts towards the sending limits.
            for (var i = 1; i < AccountStore.CodesPerWindow; i++)
                upgraded.SendCode(Phone, "verify");
            // The old row counts as the first send, so the loop from 1 adds CodesPerWindow - 1
            // more and this one is over the limit.
            Refused("1002", () => upgraded.SendCode(Phone, "verify"));
        }
        SqliteConnection.ClearAllPools();
        foreach (var file in Directory.GetFiles(Path.GetDirectoryName(old)!))
        {
            // Searches the raw bytes because SQLite can leave deleted content in free pages, where
            // no query would show it. Latin1 maps each byte to one character, so nothing is lost
            // in decoding.
            Assert.DoesNotContain("987654", System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(file)), StringComparison.Ordinal);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
    }

    /// <summary>
    /// Runs a query that yields one integer on a separate connection, beside the open store. SQLite
    /// integers arrive as long, which is why callers compare with 0L; any other result makes the
    /// cast fail. The parameter is bound as $s only when given.
    /// </summary>
    private long Rows(string sql, string? parameter = null)
    {
        using var connection = new SqliteConnection("Data Source=" + DbPath);
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        if (parameter is not null)
            command.Parameters.AddWithValue("$s", parameter);
        return (long)command.ExecuteScalar()!;
    }
}
