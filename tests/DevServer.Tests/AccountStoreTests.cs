using Microsoft.Data.Sqlite;

namespace Tarn.DevServer.Tests;

/// <summary>The account server's rules, against a real SQLite file.</summary>
public sealed class AccountStoreTests : IDisposable
{
    private const string Phone = "13800000001";

    private readonly string _folder = Directory.CreateTempSubdirectory("tarn-accounts-").FullName;
    private readonly ManualClock _clock = new();
    private readonly List<string> _log = [];
    private readonly AccountStore _store;

    public AccountStoreTests() => _store = new AccountStore(Path.Combine(_folder, "accounts.db"), _clock, _log.Add);

    private string DbPath => Path.Combine(_folder, "accounts.db");

    public void Dispose()
    {
        _store.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, true);
    }

    private static void Refused(string code, Action action) => Assert.Equal(code, Assert.Throws<AccountError>(action).Code);

    private string SendCode(string phone = Phone)
    {
        _store.SendCode(phone, "verify");
        return _store.LastCode(phone)!;
    }

    [Fact]
    public void Passwords_are_stored_as_salted_hashes_and_checked()
    {
        _store.LoginWithCode(Phone, SendCode());
        _store.ChangePassword("phone_number", Phone, SendCode(), "secret-1");
        _store.LoginWithCode("13800000002", SendCode("13800000002"));
        _store.ChangePassword("phone_number", "13800000002", SendCode("13800000002"), "secret-1");

        using (var connection = new SqliteConnection("Data Source=" + DbPath))
        {
            connection.Open();
            using var command = connection.CreateCommand();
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
        var reply = _store.LoginWithPassword(Phone, "secret-1");
        Assert.Equal(("phone_number", Phone), (reply.AccType, reply.AccID));
        Refused("1011", () => _store.LoginWithPassword(Phone, "secret-2"));
        Refused("455", () => _store.LoginWithPassword("13900000000", "secret-1"));
        Refused("110", () => _store.LoginWithPassword("1380000", "secret-1"));
    }

    [Fact]
    public void A_code_expires_counts_wrong_attempts_and_is_used_once()
    {
        var code = SendCode();
        Refused("1004", () => _store.CheckCode(Phone, "000000" == code ? "111111" : "000000", consume: false));
        _store.CheckCode(Phone, code, consume: false);
        _store.LoginWithCode(Phone, code);
        Refused("1001", () => _store.LoginWithCode(Phone, code));

        code = SendCode();
        var wrong = code == "000000" ? "111111" : "000000";
        for (var i = 0; i < AccountStore.MaxCodeAttempts; i++)
            Refused("1004", () => _store.CheckCode(Phone, wrong, consume: false));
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
        _clock.Advance(AccountStore.CodeWindow + TimeSpan.FromSeconds(1));
        for (var i = AccountStore.CodesPerWindow; i < AccountStore.CodesPerDay; i++)
            _store.SendCode(Phone, "bind");
        Refused("1003", () => _store.SendCode(Phone, "verify"));
        Refused("100", () => _store.SendCode("1380000000x", "verify"));
        Refused("100", () => _store.SendCode("13800000009", "spam"));
        Assert.Contains(_log, l => l.Contains("***0001", StringComparison.Ordinal) && !l.Contains(Phone, StringComparison.Ordinal));
    }

    [Fact]
    public void Tokens_log_in_again_until_they_expire()
    {
        var guest = _store.LoginAsGuest("device-abc");
        Assert.Equal("device_id", guest.AccType);
        Assert.Equal(guest.OpenID, _store.LoginAsGuest("device-abc").OpenID);
        var again = _store.LoginWithToken(guest.OpenID, guest.Token);
        Assert.Equal(("open_token", guest.Token, "device-abc"), (again.AccType, again.Token, again.AccID));
        Refused("452", () => _store.LoginWithToken(guest.OpenID, "nope"));
        Refused("453", () => _store.LoginWithToken("someone-else", guest.Token));
        _clock.Advance(AccountStore.TokenLifetime + TimeSpan.FromSeconds(1));
        Refused("454", () => _store.LoginWithToken(guest.OpenID, guest.Token));
    }

    [Fact]
    public void A_guest_binds_a_phone_once_and_a_channel_account_binds_to_the_phone_account()
    {
        var guest = _store.LoginAsGuest("device-abc");
        Assert.Equal(guest.OpenID, _store.Bind("device_id", guest.OpenID, Phone, SendCode(), guest.Token, null));
        Assert.Equal(("phone_number", Phone), (_store.LoginAsGuest("device-abc").AccType, _store.LoginAsGuest("device-abc").AccID));
        Refused("456", () => _store.Bind("device_id", guest.OpenID, "13800000002", SendCode("13800000002"), guest.Token, null));

        var other = _store.LoginAsGuest("device-xyz");
        Refused("456", () => _store.Bind("device_id", other.OpenID, Phone, SendCode(), other.Token, null));
        Refused("453", () => _store.Bind("device_id", guest.OpenID, "13800000003", "123456", other.Token, null));

        Assert.Equal(guest.OpenID, _store.Bind("channel_x", "chl-1", Phone, SendCode(), "chl-token", "uid-1"));
        Refused("456", () => _store.Bind("channel_x", "chl-1", Phone, SendCode(), "chl-token", "uid-1"));
        Refused("452", () => _store.Bind("channel_x", "chl-2", Phone, "123456", "", null));
        Refused("100", () => _store.Bind("open_token", "chl-2", Phone, "123456", "t", null));
    }

    [Fact]
    public void The_pay_stub_needs_a_login_and_a_fresh_receipt()
    {
        var guest = _store.LoginAsGuest("device-abc");
        Refused("200", () => _store.PayStub(guest.OpenID, "bad", "o-1", "gem"));
        Refused("2001", () => _store.PayStub(guest.OpenID, guest.Token, "", "gem"));
        _store.PayStub(guest.OpenID, guest.Token, "o-1", "gem");
        Refused("2002", () => _store.PayStub(guest.OpenID, guest.Token, "o-1", "gem"));
    }

    [Theory]
    [InlineData("13800000001' OR '1'='1")]
    [InlineData("x'); DROP TABLE accounts; --")]
    public void Quotes_in_values_stay_values(string hostile)
    {
        _store.LoginAsGuest("device-abc");
        var reply = _store.LoginAsGuest(hostile);
        Assert.Equal(hostile, reply.AccID);
        Assert.NotEqual(_store.LoginAsGuest("device-abc").OpenID, reply.OpenID);
        Refused("110", () => _store.LoginWithPassword(hostile, "x"));
        Assert.Equal(reply.OpenID, _store.LoginAsGuest(hostile).OpenID);
    }

    [Fact]
    public void The_database_survives_a_restart()
    {
        var guest = _store.LoginAsGuest("device-abc");
        using var reopened = new AccountStore(DbPath, _clock, _log.Add);
        Assert.Equal(guest.OpenID, reopened.LoginWithToken(guest.OpenID, guest.Token).OpenID);
    }
}
