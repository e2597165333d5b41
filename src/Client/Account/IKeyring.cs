namespace KrelSDK;

/// <summary>The desktop's keyring, where the launcher supplies one. Main thread only.</summary>
public interface IKeyring
{
    /// <summary>
    /// The protected store the keyring keeps, handing over to <paramref name="fallback"/> should it stop
    /// answering; none when no unlocked keyring answers.
    /// </summary>
    IProtectedStore? TryOpen(IProtectedStore fallback);
}
