namespace KrelSDK;

/// <summary>Storage that the platform encrypts and keeps private to the user. Main thread only.</summary>
public interface IProtectedStore
{
    string? Read(string key);

    void Write(string key, string value);

    void Delete(string key);
}
