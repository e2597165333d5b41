using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Tarn.DevServer;

/// <summary>
/// The local account server's rules over one SQLite file: phone accounts with salted password hashes,
/// guests by device id, SMS codes with expiry and attempt counters, open tokens with expiry, channel
/// bindings and pay-stub orders. Every statement is parameterised. Safe to call from any thread: one
/// gate orders the statements, the password hashing runs outside it.
/// </summary>
public sealed partial class AccountStore : IDisposable
{
    public const int CodesPerWindow = 5;
    public const int CodesPerDay = 10;
    public const int MaxCodeAttempts = 5;
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(5);
    public static readonly TimeSpan CodeWindow = TimeSpan.FromMinutes(10);
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromDays(30);

    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly string _connectionString;
    private readonly TimeProvider _clock;
    private readonly Action<string> _log;

    public AccountStore(string databasePath, TimeProvider clock, Action<string> log)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databasePath))!);
        _connectionString = new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = true }.ToString();
        _clock = clock;
        _log = log;
        using var connection = Open();
        Execute(connection, """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS accounts (openid TEXT PRIMARY KEY, phone TEXT UNIQUE, device_id TEXT UNIQUE, salt BLOB, hash BLOB);
            CREATE TABLE IF NOT EXISTS tokens (token_hash TEXT PRIMARY KEY, openid TEXT NOT NULL, expires INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS sms_codes (id INTEGER PRIMARY KEY AUTOINCREMENT, phone TEXT NOT NULL, purpose TEXT NOT NULL, code TEXT NOT NULL,
                sent INTEGER NOT NULL, expires INTEGER NOT NULL, attempts INTEGER NOT NULL DEFAULT 0, used INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS channel_bindings (acctype TEXT NOT NULL, channel_openid TEXT NOT NULL, uid TEXT, openid TEXT NOT NULL,
                PRIMARY KEY (acctype, channel_openid));
            CREATE TABLE IF NOT EXISTS orders (orderid TEXT PRIMARY KEY, openid TEXT NOT NULL, product_id TEXT);
            """);
    }

    /// <summary>The last code "sent" to each phone, for the test-only endpoint.</summary>
    public string? LastCode(string phone) =>
        Locked(c => Scalar(c, "SELECT code FROM sms_codes WHERE phone = $phone ORDER BY id DESC LIMIT 1", ("$phone", phone)) as string);

    /// <summary>Issues a six-digit code; the "sent" SMS is the server's log line.</summary>
    public void SendCode(string? phone, string? purpose)
    {
        RequirePhone(phone, "100");
        if (purpose is not ("bind" or "verify"))
            throw new AccountError("100", "purpose must be bind or verify");
        var now = Now();
        var code = RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);
        Locked(c =>
        {
            var today = Count(c, "SELECT COUNT(*) FROM sms_codes WHERE phone = $phone AND sent > $since", ("$phone", phone!), ("$since", now - (long)TimeSpan.FromDays(1).TotalSeconds));
            if (today >= CodesPerDay)
                throw new AccountError("1003", "too many codes today");
            var recent = Count(c, "SELECT COUNT(*) FROM sms_codes WHERE phone = $phone AND sent > $since", ("$phone", phone!), ("$since", now - (long)CodeWindow.TotalSeconds));
            if (recent >= CodesPerWindow)
                throw new AccountError("1002", "too many codes");
            Execute(c, "INSERT INTO sms_codes (phone, purpose, code, sent, expires) VALUES ($phone, $purpose, $code, $now, $expires)",
                ("$phone", phone!), ("$purpose", purpose), ("$code", code), ("$now", now), ("$expires", now + (long)CodeLifetime.TotalSeconds));
            return 0;
        });
        _log("account: SMS code for ***" + phone![^4..] + ": " + code);
    }

    /// <summary>Checks the phone's latest code; a wrong one counts an attempt, a used one is gone.</summary>
    public void CheckCode(string? phone, string? code, bool consume) => Locked(c =>
    {
        CheckCodeLocked(c, phone, code, consume);
        return 0;
    });

    public LoginReply LoginWithPassword(string? phone, string? password)
    {
        RequirePhone(phone, "110");
        var row = Locked(c => ReadRow(c, "SELECT openid, salt, hash FROM accounts WHERE phone = $phone", ("$phone", phone!)));
        if (row is null)
            throw new AccountError("455", "no such account");
        if (row[1] is not byte[] salt || row[2] is not byte[] hash || string.IsNullOrEmpty(password) || !PasswordHasher.Verify(password, salt, hash))
            throw new AccountError("1011", "wrong account or password");
        return Locked(c => IssueToken(c, (string)row[0]!, phone!, "phone_number"));
    }

    public LoginReply LoginWithCode(string? phone, string? code)
    {
        RequirePhone(phone, "110");
        return Locked(c =>
        {
            CheckCodeLocked(c, phone, code, consume: true);
            var openID = Scalar(c, "SELECT openid FROM accounts WHERE phone = $phone", ("$phone", phone!)) as string ?? CreateAccount(c, phone, null);
            return IssueToken(c, openID, phone!, "phone_number");
        });
    }

    public LoginReply LoginAsGuest(string? deviceID)
    {
        if (string.IsNullOrEmpty(deviceID) || deviceID.Length > 128)
            throw new AccountError("110", "invalid device id");
        return Locked(c =>
        {
            var row = ReadRow(c, "SELECT openid, phone FROM accounts WHERE device_id = $device", ("$device", deviceID));
            if (row?[1] is string phone)
                return IssueToken(c, (string)row[0]!, phone, "phone_number");
            var openID = row?[0] as string ?? CreateAccount(c, null, deviceID);
            return IssueToken(c, openID, deviceID, "device_id");
        });
    }

    /// <summary>A saved token logs in again; the reply names the type "open_token" and the same token.</summary>
    public LoginReply LoginWithToken(string? openID, string? token) => Locked(c =>
    {
        CheckTokenLocked(c, openID, token);
        var row = ReadRow(c, "SELECT phone, device_id FROM accounts WHERE openid = $openid", ("$openid", openID!));
        var accID = row?[0] as string ?? row?[1] as string ?? openID!;
        return new LoginReply(openID!, accID, token!, "open_token");
    });

    public void ChangePassword(string? acctype, string? phone, string? code, string? password)
    {
        if (acctype != "phone_number")
            throw new AccountError("100", "acctype must be phone_number");
        RequirePhone(phone, "110");
        if (password is null || !PasswordPattern().IsMatch(password))
            throw new AccountError("100", "invalid password");
        var (salt, hash) = PasswordHasher.Hash(password);
        Locked(c =>
        {
            if (Scalar(c, "SELECT openid FROM accounts WHERE phone = $phone", ("$phone", phone!)) is null)
                throw new AccountError("455", "no such account");
            CheckCodeLocked(c, phone, code, consume: true);
            Execute(c, "UPDATE accounts SET salt = $salt, hash = $hash WHERE phone = $phone", ("$salt", salt), ("$hash", hash), ("$phone", phone!));
            return 0;
        });
    }

    /// <summary>Binds a phone number to a guest, or a channel account to a phone account; returns the phone account's open id.</summary>
    public string Bind(string? acctype, string? openID, string? phone, string? code, string? token, string? uid)
    {
        if (string.IsNullOrEmpty(acctype) || acctype is "phone_number" or "open_token")
            throw new AccountError("100", "invalid acctype");
        RequirePhone(phone, "100");
        return Locked(c =>
        {
            if (acctype == "device_id")
            {
                CheckTokenLocked(c, openID, token);
                var row = ReadRow(c, "SELECT phone, device_id FROM accounts WHERE openid = $openid", ("$openid", openID!));
                if (row?[1] is null)
                    throw new AccountError("455", "no such guest account");
                if (row[0] is not null || Scalar(c, "SELECT openid FROM accounts WHERE phone = $phone", ("$phone", phone!)) is not null)
                    throw new AccountError("456", "already bound");
                CheckCodeLocked(c, phone, code, consume: true);
                Execute(c, "UPDATE accounts SET phone = $phone WHERE openid = $openid", ("$phone", phone!), ("$openid", openID!));
                return openID!;
            }
            if (string.IsNullOrEmpty(openID))
                throw new AccountError("110", "missing channel account");
            if (string.IsNullOrEmpty(token))
                throw new AccountError("452", "missing channel token");
            if (Scalar(c, "SELECT openid FROM channel_bindings WHERE acctype = $type AND channel_openid = $openid", ("$type", acctype), ("$openid", openID)) is not null)
                throw new AccountError("456", "already bound");
            CheckCodeLocked(c, phone, code, consume: true);
            var target = Scalar(c, "SELECT openid FROM accounts WHERE phone = $phone", ("$phone", phone!)) as string ?? CreateAccount(c, phone, null);
            Execute(c, "INSERT INTO channel_bindings (acctype, channel_openid, uid, openid) VALUES ($type, $openid, $uid, $target)",
                ("$type", acctype), ("$openid", openID), ("$uid", (object?)uid ?? DBNull.Value), ("$target", target));
            return target;
        });
    }

    /// <summary>Records a stub order of a logged-in account; nothing is charged.</summary>
    public void PayStub(string? openID, string? token, string? orderID, string? productID)
    {
        Locked(c =>
        {
            try
            {
                CheckTokenLocked(c, openID, token);
            }
            catch (AccountError)
            {
                throw new AccountError("200", "not logged in");
            }
            if (string.IsNullOrEmpty(orderID))
                throw new AccountError("2001", "invalid receipt");
            if (Scalar(c, "SELECT orderid FROM orders WHERE orderid = $order", ("$order", orderID)) is not null)
                throw new AccountError("2002", "receipt already used; make a new one");
            Execute(c, "INSERT INTO orders (orderid, openid, product_id) VALUES ($order, $openid, $product)",
                ("$order", orderID), ("$openid", openID!), ("$product", (object?)productID ?? DBNull.Value));
            return 0;
        });
    }

    public void Dispose() => _gate.Dispose();

    private long Now() => _clock.GetUtcNow().ToUnixTimeSeconds();

    private static void RequirePhone(string? phone, string code)
    {
        if (phone is null || !PhonePattern().IsMatch(phone))
            throw new AccountError(code, "invalid phone number");
    }

    private void CheckCodeLocked(SqliteConnection c, string? phone, string? code, bool consume)
    {
        RequirePhone(phone, "100");
        var row = ReadRow(c, "SELECT id, code, expires, attempts, used FROM sms_codes WHERE phone = $phone ORDER BY id DESC LIMIT 1", ("$phone", phone!));
        if (row is null || (long)row[4]! != 0 || string.IsNullOrEmpty(code))
            throw new AccountError("1001", "no valid code");
        if ((long)row[2]! < Now())
            throw new AccountError("1005", "code expired");
        if ((long)row[3]! >= MaxCodeAttempts)
            throw new AccountError("1006", "too many attempts");
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes((string)row[1]!), Encoding.UTF8.GetBytes(code)))
        {
            Execute(c, "UPDATE sms_codes SET attempts = attempts + 1 WHERE id = $id", ("$id", row[0]!));
            throw new AccountError("1004", "code does not match");
        }
        if (consume)
            Execute(c, "UPDATE sms_codes SET used = 1 WHERE id = $id", ("$id", row[0]!));
    }

    private void CheckTokenLocked(SqliteConnection c, string? openID, string? token)
    {
        if (string.IsNullOrEmpty(token))
            throw new AccountError("452", "invalid token");
        var row = ReadRow(c, "SELECT openid, expires FROM tokens WHERE token_hash = $hash", ("$hash", TokenHash(token)));
        if (row is null)
            throw new AccountError("452", "invalid token");
        if ((string)row[0]! != openID)
            throw new AccountError("453", "token and openid do not match");
        if ((long)row[1]! < Now())
            throw new AccountError("454", "token expired");
    }

    private static string CreateAccount(SqliteConnection c, string? phone, string? deviceID)
    {
        var openID = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
        Execute(c, "INSERT INTO accounts (openid, phone, device_id) VALUES ($openid, $phone, $device)",
            ("$openid", openID), ("$phone", (object?)phone ?? DBNull.Value), ("$device", (object?)deviceID ?? DBNull.Value));
        return openID;
    }

    // Only a hash of each token is kept, so the file alone logs no one in.
    private LoginReply IssueToken(SqliteConnection c, string openID, string accID, string acctype)
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        Execute(c, "INSERT INTO tokens (token_hash, openid, expires) VALUES ($hash, $openid, $expires)",
            ("$hash", TokenHash(token)), ("$openid", openID), ("$expires", Now() + (long)TokenLifetime.TotalSeconds));
        return new LoginReply(openID, accID, token, acctype);
    }

    private static string TokenHash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private T Locked<T>(Func<SqliteConnection, T> work)
    {
        if (!_gate.Wait(TimeSpan.FromSeconds(30)))
            throw new TimeoutException("The account database stayed busy.");
        try
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            try
            {
                var result = work(connection);
                transaction.Commit();
                return result;
            }
            catch (AccountError)
            {
                // A refusal keeps what it counted (a wrong code's attempt).
                transaction.Commit();
                throw;
            }
        }
        finally
        {
            _gate.Release();
        }
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // A development server: a commit reaches the log without waiting for the disk; a crash may
        // lose the last commits, never corrupt the file.
        Execute(connection, "PRAGMA synchronous = NORMAL");
        return connection;
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, (string Name, object Value)[] parameters)
    {
        var command = c.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        return command;
    }

    private static void Execute(SqliteConnection c, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(c, sql, parameters);
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(c, sql, parameters);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    private static long Count(SqliteConnection c, string sql, params (string Name, object Value)[] parameters) => (long)Scalar(c, sql, parameters)!;

    private static object?[]? ReadRow(SqliteConnection c, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(c, sql, parameters);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return null;
        var row = new object?[reader.FieldCount];
        for (var i = 0; i < row.Length; i++)
            row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
        return row;
    }

    [GeneratedRegex(@"^[0-9]{11}\z", RegexOptions.CultureInvariant)]
    private static partial Regex PhonePattern();

    [GeneratedRegex(@"^\S{4,20}\z", RegexOptions.CultureInvariant)]
    private static partial Regex PasswordPattern();
}
