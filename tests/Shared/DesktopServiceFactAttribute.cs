namespace Tarn.Tests.Shared;

/// <summary>
/// A test of a desktop service on the session bus (notifications, keyring): run where the test set-up
/// starts the bus and its daemons, skipped in a hand run without a bus.
/// </summary>
public sealed class DesktopServiceFactAttribute : FactAttribute
{
    public DesktopServiceFactAttribute()
    {
        if (TestSetup.SkipUnlessPromised(TestSetup.NoSessionBus) is { } reason)
            Skip = reason;
    }
}
