namespace Tarn.Client.Tests.Account;

/// <summary>A clock that never moves, so the account server's blocks and lifetimes hold still.</summary>
public sealed class FrozenClock : TimeProvider
{
    private static readonly DateTimeOffset Now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
}
