using KrelSDK;
using Tarn.Client.Tests.Assets;

namespace Tarn.Client.Tests.Account;

/// <summary>The keyring's round trip, where a session bus with a keyring runs.</summary>
[Collection(EngineCollection.Name)]
public sealed class KeyringTests : IDisposable
{
    private readonly AccountEnv _env = new();

    public void Dispose() => _env.Dispose();

    [KeyringFact]
    public void The_keyring_keeps_writes_and_deletes_and_nothing_lands_in_the_file()
    {
        var file = new FileProtectedStore(Path.Combine(TarnEngine.Application.persistentDataPath, "krelsdk"));
        using var keyring = SecretServiceStore.TryOpen(file);
        Assert.NotNull(keyring);
        var key = "krelsdk_test_" + Guid.NewGuid().ToString("N");
        keyring.Write(key, "游客 token");
        keyring.Write(key, "second");
        Assert.Equal("second", keyring.Read(key));
        keyring.Delete(key);
        Assert.Null(keyring.Read(key));
        Assert.False(Directory.Exists(file.Folder));
    }
}
