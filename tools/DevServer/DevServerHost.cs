using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Tarn.DevServer;

/// <summary>
/// The development server on 127.0.0.1: serves a patch tree folder, echoes requests under "/echo/" and
/// answers as the account server under "/account/". Tests start it in-process and steer it with
/// <see cref="Faults"/>.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    /// <summary>The account endpoints' base path.</summary>
    public const string AccountBasePath = "/account/";

    /// <summary>The longest request body any endpoint takes.</summary>
    public const long MaxRequestBodyBytes = 8 * 1024 * 1024;

    private WebApplication? _app;
    private AccountService? _accounts;

    /// <summary>What the server does wrong on purpose.</summary>
    public FaultRules Faults { get; } = new();

    /// <summary>The paths asked for, in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Where the account database lives (never inside the served tree); by default beside the server's program.</summary>
    public string? DataFolder { get; set; }

    /// <summary>Switches on the test-only account endpoints (codes sent, requests seen, malformed replies).</summary>
    public bool AccountTestEndpoints { get; set; }

    /// <summary>The clock of code and token expiry.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The server's log; the "sent" SMS codes are written here.</summary>
    public Action<string> Log { get; set; } = _ => { };

    /// <summary>The account rules behind the endpoints; set once started.</summary>
    public AccountStore? Accounts => _accounts?.Store;

    /// <summary>The account server's base URL, ending in "/"; set once started.</summary>
    public string AccountsUrl => BaseUrl + AccountBasePath;

    /// <summary>"http://127.0.0.1:PORT", without a trailing "/"; set once started.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>Starts serving <paramref name="root"/>; port 0 picks a free port. Returns the base URL.</summary>
    public async Task<string> StartAsync(string root, int port = 0, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        if (_app is not null)
            throw new InvalidOperationException("The server is already running.");
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException("No patch tree folder at " + root);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = "Development",
        });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options =>
        {
            options.Listen(IPAddress.Loopback, port);
            // Nothing served takes large uploads; the account endpoints cap theirs lower still.
            options.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
        });
        var app = builder.Build();
        app.MapPatchTree(root, Faults, Requests);
        app.MapEcho(Faults, Requests);
        var data = DataFolder ?? Path.Combine(AppContext.BaseDirectory, "data");
        _accounts = new AccountService(new AccountStore(Path.Combine(data, "accounts.db"), Clock, Log), AccountBasePath, AccountTestEndpoints);
        app.MapAccounts(_accounts, Faults, Requests);

        await app.StartAsync(cancellationToken);
        _app = app;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.Replace("[::1]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/');
        return BaseUrl;
    }

    public async Task StopAsync()
    {
        if (_app is null)
            return;
        var app = _app;
        _app = null;
        await app.StopAsync();
        await app.DisposeAsync();
        _accounts?.Dispose();
        _accounts = null;
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
