namespace Tarn.Client.Tests.Account;

/// <summary>A test of the desktop keyring; skipped where no session bus is (CI has none).</summary>
public sealed class KeyringFactAttribute : FactAttribute
{
    public KeyringFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS")))
            Skip = "No session bus: the keyring is tried only where one runs.";
    }
}
