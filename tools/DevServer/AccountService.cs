using System.Collections.Concurrent;

namespace Tarn.DevServer;

/// <summary>What the account endpoints share: the store, the base path and the test switches.</summary>
internal sealed class AccountService : IDisposable
{
    private int _nextReply;

    public AccountService(AccountStore store, string basePath, bool testEndpoints)
    {
        Store = store;
        BasePath = basePath;
        TestEndpoints = testEndpoints;
    }

    public AccountStore Store { get; }
    public string BasePath { get; }
    public bool TestEndpoints { get; }
    public ConcurrentQueue<AccountRequestRecord> Recorded { get; } = new();

    /// <summary>The malformed form the next reply takes; used once.</summary>
    public AccountReplyMode NextReply
    {
        set => Interlocked.Exchange(ref _nextReply, (int)value);
    }

    public AccountReplyMode TakeReplyMode() => (AccountReplyMode)Interlocked.Exchange(ref _nextReply, 0);

    public void Dispose() => Store.Dispose();
}
