using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;

namespace Tarn.DevServer;

/// <summary>
/// The local account server's rules over one SQLite file, readable by its owner only: phone accounts
/// with salted password hashes and a count of failed password logins, guests by device id and device
/// secret, SMS codes (hashed) with expiry and attempt counters, open tokens (hashed) with expiry and a
/// bound per account, channel bindings and pay-stub orders. Every statement is parameterised. Safe to
/// call from any thread: one gate orders the statements, the password hashing runs outside it.
/// </summary>
public sealed partial class AccountStore : IDisposable
{
    public const int CodesPerWindow = 5;
    public const int CodesPerDay = 10;
    public const int MaxCodeAttempts = 5;
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(5);
    public static readonly TimeSpan CodeWindow = TimeSpan.FromMinutes(10);
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromDays(30);

    /// <summary>Live tokens kept per account; a new login drops the oldest beyond it.</summary>
    public const int MaxLiveTokens = 5;

    /// <summary>Failed password logins (per account and per client address) answered without delay.</summary>
    public const int FreeLoginFailures = 3;

    /// <summary>Failed password logins after which the account or address is locked for <see cref="LockDuration"/>.</summary>
    public const int LockAfterFailures = 10;

    public static readonly TimeSpan LockDuration = TimeSpan.FromMinutes(15);

    /// <summary>Quiet time after which failed logins are forgotten.</summary>
    public static readonly TimeSpan FailureMemory = TimeSpan.FromHours(1);

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly string _connectionString;
    private readonly TimeProvider _clock;
    private readonly Action<string> _log;
    private readonly ConcurrentDictionary<string, string> _lastCodes = new(StringComparer.Ordinal);

    public AccountStore(string databasePath, TimeProvider clock, Action<string> log)
    {
        var path = Path.GetFullPath(databasePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        KeepPrivate(path);
        _connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true }.ToString();
        _clock = clock;
        _log = log;
        using var connection = Open();
        Execute(connection, """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS accounts (openid TEXT PRIMARY KEY, phone TEXT UNIQUE, device_id TEXT UNIQUE, salt BLOB, hash BLOB, device_secret_hash TEXT);
            CREATE TABLE IF NOT EXISTS tokens (token_hash TEXT PRIMARY KEY, openid TEXT NOT NULL, expires INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS tokens_by_openid ON tokens (openid);
            CREATE TABLE IF NOT EXISTS sms_codes (id INTEGER PRIMARY KEY AUTOINCREMENT, phone TEXT NOT NULL, purpose TEXT NOT NULL, code_hash TEXT NOT NULL,
                sent INTEGER NOT NULL, expires INTEGER NOT NULL, attempts INTEGER NOT NULL DEFAULT 0, used INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS channel_bindings (acctype TEXT NOT NULL, channel_openid TEXT NOT NULL, uid TEXT, openid TEXT NOT NULL,
                PRIMARY KEY (acctype, channel_openid));
            CREATE TABLE IF NOT EXISTS orders (orderid TEXT PRIMARY KEY, openid TEXT NOT NULL, product_id TEXT);
            CREATE TABLE IF NOT EXISTS login_failures (subject TEXT PRIMARY KEY, failures INTEGER NOT NULL, last INTEGER NOT NULL, blocked_until INTEGER NOT NULL);
            """);
        Upgrade(connection);
        KeepPrivate(path);
    }

    /// <summary>
    /// The last code "sent" to each phone, for the test-only endpoint. Kept in memory only (the log
    /// line of the "sent" SMS shows it too); the database holds its hash.
    /// </summary>
    public string? LastCode(string phone) => _lastCodes.GetValueOrDefault(phone);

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
            var today = Count(c, "SELECT COUNT(*) FROM sms_codes WHERE phone = $phone AND sent > $since", ("$phone", phone), ("$since", now - (long)TimeSpan.FromDays(1).TotalSeconds));
            if (today >= CodesPerDay)
                throw new AccountError("1003", "too many codes today");
            var recent = Count(c, "SELECT COUNT(*) FROM sms_codes WHERE phone = $phone AND sent > $since", ("$phone", phone), ("$since", now - (long)CodeWindow.TotalSeconds));
            if (recent >= CodesPerWindow)
                throw new AccountError("1002", "too many codes");
            Execute(c, "INSERT INTO sms_codes (phone, purpose, code_hash, sent, expires) VALUES ($phone, $purpose, $hash, $now, $expires)",
                ("$phone", phone), ("$purpose", purpose), ("$hash", CodeHash(phone, code)), ("$now", now), ("$expires", now + (long)CodeLifetime.TotalSeconds));
            return 0;
        });
        _lastCodes[phone] = code;
        _log("account: SMS code for ***" + phone[^4..] + ": " + code);
    }

    /// <summary>Checks the phone's latest code; a wrong one counts an attempt, a used one is gone.</summary>
    public void CheckCode(string? phone, string? code, bool consume) => Locked(c =>
    {
        CheckCodeLocked(c, phone, code, consume);
        return 0;
    });

    /// <summary>
    /// A password login from <paramref name="client"/> (the peer's address). Failures count per account
    /// and per address: after <see cref="FreeLoginFailures"/> each one blocks the next attempt for a
    /// doubling delay, after <see cref="LockAfterFailures"/> for <see cref="LockDuration"/>; a blocked
    /// attempt is refused with "1002" without its password being checked. A success clears the
    /// account's count.
    /// </summary>
    public LoginReply LoginWithPassword(string? phone, string? password, string? client)
    {
        RequirePhone(phone, "110");
        string[] subjects = ["account:" + phone, "address:" + (client ?? "")];
        var row = Locked(c =>
        {
            var now = Now();
            foreach (var subject in subjects)
            {
                if (ReadRow(c, "SELECT blocked_until FROM login_failures WHERE subject = $subject", ("$subject", subject)) is [long until] && until > now)
                    throw new AccountError("1002", "too many failed logins; try again later");
            }
            // Counted before the password is checked, so concurrent guesses cannot all pass the block
            // above; a success takes its count back.
            foreach (var subject in subjects)
                CountFailure(c, subject, now);
            return ReadRow(c, "SELECT openid, salt, hash FROM accounts WHERE phone = $phone", ("$phone", phone));
        });
        if (row is null)
            throw new AccountError("455", "no such account");
        if (row[1] is not byte[] salt || row[2] is not byte[] hash || string.IsNullOrEmpty(password) || !PasswordHasher.Verify(password, salt, hash))
            throw new AccountError("1011", "wrong account or password");
        return Locked(c =>
        {
            Execute(c, "DELETE FROM login_failures WHERE subject = $subject", ("$subject", subjects[0]));
            Execute(c, "UPDATE login_failures SET failures = failures - 1, blocked_until = 0 WHERE subject = $subject", ("$subject", subjects[1]));
            return IssueToken(c, (string)row[0]!, phone, "phone_number");
        });
    }

    public LoginReply LoginWithCode(string? phone, string? code)
    {
        RequirePhone(phone, "110");
        return Locked(c =>
        {
            CheckCodeLocked(c, phone, code, consume: true);
            var openID = Scalar(c, "SELECT openid FROM accounts WHERE phone = $phone", ("$phone", phone)) as string ?? CreateAccount(c, phone, null);
            return IssueToken(c, openID, phone, "phone_number");
        });
    }

    /// <summary>
    /// A guest login by device id. The first one issues a device secret (in the reply, once); from then
    /// on the device id logs in only together with that secret.
    /// </summary>
    public LoginReply LoginAsGuest(string? deviceID, string? deviceSecret)
    {
        if (string.IsNullOrEmpty(deviceID) || deviceID.Length > 128)
            throw new AccountError("110", "invalid device id");
        return Locked(c =>
        {
            var row = ReadRow(c, "SELECT openid, phone, device_secret_hash FROM accounts WHERE device_id = $device", ("$device", deviceID));
            var openID = row?[0] as string ?? CreateAccount(c, null, deviceID);
            string? issued = null;
            if (row?[2] is string known)
            {
                if (string.IsNullOrEmpty(deviceSecret)
                    || !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(known), Encoding.ASCII.GetBytes(SecretHash(deviceSecret))))
                    throw new AccountError("453", "the device secret does not match");
            }
            else
            {
                issued = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
                Execute(c, "UPDATE accounts SET device_secret_hash = $hash WHERE openid = $openid", ("$hash", SecretHash(issued)), ("$openid", openID));
            }
            var reply = row?[1] is string phone
                ? IssueToken(c, openID, phone, "phone_number")
                : IssueToken(c, openID, deviceID, "device_id");
            return reply with { DeviceSecret = issued };
        });
    }

    /// <summary>A saved token logs in again; the reply names the type "open_token" and the same token.</summary>
    public LoginReply LoginWithToken(string? openID, string? token) => Locked(c =>
    {
        CheckTokenLocked(c, openID, token);
        var row = ReadRow(c, "SELECT phone, device_id FROM accounts WHERE openid = $openid", ("$openid", openID));
        var accID = row?[0] as string ?? row?[1] as string ?? openID;
        return new LoginReply(openID, accID, token, "open_token");
    });

    /// <summary>Ends a token at logout; an unknown one is already gone, one of another account stays.</summary>
    public void Revoke(string? openID, string? token) => Locked(c =>
    {
        if (string.IsNullOrEmpty(openID) || string.IsNullOrEmpty(token))
            throw new AccountError("100", "openid and token are needed");
        var owner = Scalar(c, "SELECT openid FROM tokens WHERE token_hash = $hash", ("$hash", SecretHash(token)));
        if (owner is null)
            return 0;
        if ((string)owner != openID)
            throw new AccountError("453", "token and openid do not match");
        Execute(c, "DELETE FROM tokens WHERE token_hash = $hash", ("$hash", SecretHash(token)));
        return 0;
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
            if (Scalar(c, "SELECT openid FROM accounts WHERE phone = $phone", ("$phone", phone)) is null)
                throw new AccountError("455", "no such account");
            CheckCodeLocked(c, phone, code, consume: true);
            Execute(c, "UPDATE accounts SET salt = $salt, hash = $hash WHERE phone = $phone", ("$salt", salt), ("$hash", hash), ("$phone", phone));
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
                var row = ReadRow(c, "SELECT phone, device_id FROM accounts WHERE openid = $openid", ("$openid", openID));
                if (row?[1] is null)
                    throw new AccountError("455", "no such guest account");
                if (row[0] is not null || Scalar(c, "SELECT openid FROM accounts WHERE phone = $phone", ("$phone", phone)) is not null)
                    throw new AccountError("456", "already bound");
                CheckCodeLocked(c, phone, code, consume: true);
                Execute(c, "UPDATE accounts SET phone = $phone WHERE openid = $openid", ("$phone", phone), ("$openid", openID));
                return openID;
            }
            if (string.IsNullOrEmpty(openID))
                throw new AccountError("110", "missing channel account");
            if (string.IsNullOrEmpty(token))
                throw new AccountError("452", "missing channel token");
            if (Scalar(c, "SELECT openid FROM channel_bindings WHERE acctype = $type AND channel_openid = $openid", ("$type", acctype), ("$openid", openID)) is not null)
                throw new AccountError("456", "already bound");
            CheckCodeLocked(c, phone, code, consume: true);
            var target = Scalar(c, "SELECT openid FROM accounts WHERE phone = $phone", ("$phone", phone)) as string ?? CreateAccount(c, phone, null);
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
                ("$order", orderID), ("$openid", openID), ("$product", (object?)productID ?? DBNull.Value));
            return 0;
        });
    }

    public void Dispose() => _gate.Dispose();

    private long Now() => _clock.GetUtcNow().ToUnixTimeSeconds();

    private static void RequirePhone([NotNull] string? phone, string code)
    {
        if (phone is null || !PhonePattern().IsMatch(phone))
            throw new AccountError(code, "invalid phone number");
    }

    private void CheckCodeLocked(SqliteConnection c, [NotNull] string? phone, string? code, bool consume)
    {
        RequirePhone(phone, "100");
        var row = ReadRow(c, "SELECT id, code_hash, expires, attempts, used FROM sms_codes WHERE phone = $phone ORDER BY id DESC LIMIT 1", ("$phone", phone));
        if (row is null || (long)row[4]! != 0 || string.IsNullOrEmpty(code))
            throw new AccountError("1001", "no valid code");
        if ((long)row[2]! < Now())
            throw new AccountError("1005", "code expired");
        if ((long)row[3]! >= MaxCodeAttempts)
            throw new AccountError("1006", "too many attempts");
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes((string)row[1]!), Encoding.ASCII.GetBytes(CodeHash(phone, code))))
        {
            Execute(c, "UPDATE sms_codes SET attempts = attempts + 1 WHERE id = $id", ("$id", row[0]!));
            throw new AccountError("1004", "code does not match");
        }
        if (consume)
            Execute(c, "UPDATE sms_codes SET used = 1 WHERE id = $id", ("$id", row[0]!));
    }

    private void CheckTokenLocked(SqliteConnection c, [NotNull] string? openID, [NotNull] string? token)
    {
        if (string.IsNullOrEmpty(token))
            throw new AccountError("452", "invalid token");
        var row = ReadRow(c, "SELECT openid, expires FROM tokens WHERE token_hash = $hash", ("$hash", SecretHash(token)));
        if (row is null)
            throw new AccountError("452", "invalid token");
        if (openID is null || (string)row[0]! != openID)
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

    // Only a hash of each token is kept, so the file alone logs no one in. The account's expired
    // tokens and the oldest live ones beyond the bound go first (rowids grow with each insert).
    private LoginReply IssueToken(SqliteConnection c, string openID, string accID, string acctype)
    {
        var now = Now();
        Execute(c, """
            DELETE FROM tokens WHERE openid = $openid AND (expires < $now OR rowid NOT IN
                (SELECT rowid FROM tokens WHERE openid = $openid AND expires >= $now ORDER BY rowid DESC LIMIT $keep))
            """, ("$openid", openID), ("$now", now), ("$keep", MaxLiveTokens - 1));
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        Execute(c, "INSERT INTO tokens (token_hash, openid, expires) VALUES ($hash, $openid, $expires)",
            ("$hash", SecretHash(token)), ("$openid", openID), ("$expires", now + (long)TokenLifetime.TotalSeconds));
        return new LoginReply(openID, accID, token, acctype);
    }

    // Tokens and device secrets are long random texts: a plain hash keeps them unusable from the file.
    private static string SecretHash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    // A code is bound to its phone number, so one hash matches one pair.
    private static string CodeHash(string phone, string code) => SecretHash(phone + ":" + code);

    private static void CountFailure(SqliteConnection c, string subject, long now)
    {
        var row = ReadRow(c, "SELECT failures, last FROM login_failures WHERE subject = $subject", ("$subject", subject));
        var failures = row is [long count, long last] && now - last <= (long)FailureMemory.TotalSeconds ? count + 1 : 1;
        var blocked = failures >= LockAfterFailures ? now + (long)LockDuration.TotalSeconds
            : failures > FreeLoginFailures ? now + (1L << (int)(failures - FreeLoginFailures - 1))
            : 0;
        Execute(c, """
            INSERT INTO login_failures (subject, failures, last, blocked_until) VALUES ($subject, $failures, $now, $blocked)
                ON CONFLICT (subject) DO UPDATE SET failures = excluded.failures, last = excluded.last, blocked_until = excluded.blocked_until
            """, ("$subject", subject), ("$failures", failures), ("$now", now), ("$blocked", blocked));
    }

    // Created private before SQLite first opens it, and made private again when an older server left it
    // readable by others; SQLite gives its -wal and -shm files the database's mode.
    private static void KeepPrivate(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        try
        {
            using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnly }))
            {
            }
        }
        catch (IOException) when (File.Exists(path))
        {
            // Made earlier; its mode is mended below.
        }
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
        {
            if (File.Exists(file) && File.GetUnixFileMode(file) != OwnerOnly)
                File.SetUnixFileMode(file, OwnerOnly);
        }
    }

    // Brings a database of an older server up to date: guests get their secret column, and SMS codes
    // stored in clear are dropped (their sending times stay, for the request limits), overwritten on
    // disk and cleared out of the log.
    private static void Upgrade(SqliteConnection c)
    {
        if (!HasColumn(c, "accounts", "device_secret_hash"))
            Execute(c, "ALTER TABLE accounts ADD COLUMN device_secret_hash TEXT");
        if (!HasColumn(c, "sms_codes", "code"))
            return;
        using (var transaction = c.BeginTransaction())
        {
            Execute(c, """
                CREATE TABLE sms_codes_hashed (id INTEGER PRIMARY KEY AUTOINCREMENT, phone TEXT NOT NULL, purpose TEXT NOT NULL, code_hash TEXT NOT NULL,
                    sent INTEGER NOT NULL, expires INTEGER NOT NULL, attempts INTEGER NOT NULL DEFAULT 0, used INTEGER NOT NULL DEFAULT 0);
                INSERT INTO sms_codes_hashed (id, phone, purpose, code_hash, sent, expires, attempts, used)
                    SELECT id, phone, purpose, '', sent, expires, attempts, 1 FROM sms_codes;
                DROP TABLE sms_codes;
                ALTER TABLE sms_codes_hashed RENAME TO sms_codes;
                """);
            transaction.Commit();
        }
        Execute(c, "PRAGMA wal_checkpoint(TRUNCATE)");
    }

    private static bool HasColumn(SqliteConnection c, string table, string column) =>
        Count(c, "SELECT COUNT(*) FROM pragma_table_info($table) WHERE name = $column", ("$table", table), ("$column", column)) > 0;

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
        // lose the last commits, never corrupt the file. Deleted rows (revoked tokens, dropped codes)
        // are overwritten, not left in free pages.
        Execute(connection, "PRAGMA synchronous = NORMAL; PRAGMA secure_delete = ON");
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
