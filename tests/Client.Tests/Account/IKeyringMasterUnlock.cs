using Tmds.DBus;

namespace Tarn.Client.Tests.Account;

/// <summary>gnome-keyring's unlock by password without a prompt, for unlocking the test keyring again.</summary>
[DBusInterface("org.gnome.keyring.InternalUnsupportedGuiltRiddenInterface")]
public interface IKeyringMasterUnlock : IDBusObject
{
    Task UnlockWithMasterPasswordAsync(ObjectPath collection, (ObjectPath session, byte[] parameters, byte[] value, string contentType) master);
}
