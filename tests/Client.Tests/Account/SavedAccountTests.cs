/*
 * Checks what the saved account list keeps in memory and what a later start finds on disk. Changes
 * go through the core, which writes the list to KrelUtils.ProtectedStore, and Restart drops both
 * so that the next access loads from storage again. The auto-login flag stays in the plain
 * preferences, while the device id depends on a salt in the protected store. Damaged, foreign and
 * half-written data are put in place by hand to show what survives.
 */
using KrelSDK;
using Tarn.Client.Tests.Assets;
using TarnEngine;

namespace Tarn.Client.Tests.Account;

/// <summary>The saved account list, its protected storage and the auto-login flag.</summary>
public sealed class SavedAccountTests : IDisposable
{
    private readonly AccountEnv _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Entry(1) is "13800000001" with "open1" and "tok1". The number has eleven digits only while n
    /// is a single digit.
    /// </summary>
    private static AccountData Entry(int n, string type = "phone_number") => new("1380000000" + n, "open" + n, "tok" + n, type);

    /// <summary>
    /// Asks AccountEnv for the core on every call, so after a Restart it reads the new one.
    /// </summary>
    private static string[] Names() => [.. AccountEnv.Core.SavedAccountList.Select(a => a.dispName)];

    /// <summary>A new core reads what the last one wrote, as the next process would.</summary>
    private static void Restart()
    {
        // A core held in a local variable is the old one after this, so tests must go back to
        // AccountEnv.Core.
        KrelSDKAccountCore.Reset();
        KrelUtils.ProtectedStore = null;
    }

    [Fact]
    public void Adding_moves_a_known_name_to_the_front_and_caps_at_ten()
    {
        var core = AccountEnv.Core;
        for (var n = 0; n < 5; n++)
            core.AddAccountData(Entry(n));
        // Five additions leave the order 4, 3, 2, 1, 0, so index 3 holds Entry(1).
        var kept = core.SavedAccountList[3];
        core.AddAccountData(new AccountData(kept.dispName, "open-new", "tok-new", "phone_number"));
        // The existing object moves to the front and takes the new id and token, so references to
        // it stay valid and the count stays 5.
        Assert.Same(kept, core.SavedAccountList[0]);
        Assert.Equal(("open-new", "tok-new", 5), (kept.openID, kept.token, core.SavedAccountList.Count));

        // Six guests on top of five entries make eleven. The one at the end, Entry(0), falls off.
        for (var n = 5; n < 11; n++)
            core.AddAccountData(new AccountData("guest" + n, "o", "t", "device_id"));
        Assert.Equal(10, core.SavedAccountList.Count);
        Assert.DoesNotContain("13800000000", Names());
        Assert.True(core.IsGuestAccountSaved);

        Restart();
        Assert.Equal(10, Names().Length);
        Assert.Equal("guest10", Names()[0]);
        // Ten entries end at index 9, so 10 is out of range and is ignored. Deleting index 0 then
        // removes "guest10", also from storage.
        AccountEnv.Core.DelAccountData(10);
        AccountEnv.Core.DelAccountData(0);
        Restart();
        Assert.Equal("guest9", Names()[0]);
    }

    [Fact]
    public void The_list_is_stored_encrypted_as_escaped_compact_json()
    {
        var core = AccountEnv.Core;
        core.AddAccountData(new AccountData(KrelSDKAccountCore.GetGuestDispName("device-1234567"), "o1", "secret-token", "device_id"));
        Assert.Equal("游客 1234567", core.SavedAccountList[0].dispName);
        // An id shorter than seven characters is used whole.
        Assert.Equal("游客 abcde", KrelSDKAccountCore.GetGuestDispName("abcde"));

        // Read gives back the decrypted text, so this compares the exact member names, their order
        // and the escapes.
        Assert.Equal("""[{"krelsdk_username_phonenumber":"\u6e38\u5ba2 1234567","krelsdk_openid":"o1","krelsdk_token":"secret-token","krelsdk_acctype":"device_id"}]""",
            KrelUtils.ProtectedStore.Read(KrelSDKDataKey.SAVED_ACCOUNT_DATA_LIST));
        Assert.False(Prefs.HasKey(KrelSDKDataKey.SAVED_ACCOUNT_DATA_LIST));
        var folder = Path.Combine(Application.persistentDataPath, "krelsdk");
        foreach (var file in Directory.GetFiles(folder))
            Assert.DoesNotContain("secret-token", File.ReadAllText(file), StringComparison.Ordinal);
        // Unix file modes do not exist on Windows. Elsewhere the key file must be open to its
        // owner alone.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, "protected.key")));
    }

    [Fact]
    public void A_plain_copy_in_the_preferences_moves_to_protected_storage_at_once()
    {
        // One good entry, one with a null token and a bare number. The last two are dropped
        // without losing the first.
        KrelUtils.SaveData(KrelSDKDataKey.SAVED_ACCOUNT_DATA_LIST,
            """[{"krelsdk_username_phonenumber":"13800000001","krelsdk_openid":"o","krelsdk_token":"t","krelsdk_acctype":"phone_number"},{"krelsdk_username_phonenumber":"x","krelsdk_openid":"o","krelsdk_token":null,"krelsdk_acctype":"phone_number"},7]""");
        // Reading the list is what moves it: straight afterwards the plain copy is gone, and the
        // restart finds the entry in protected storage.
        Assert.Equal(["13800000001"], Names());
        Assert.False(Prefs.HasKey(KrelSDKDataKey.SAVED_ACCOUNT_DATA_LIST));
        Restart();
        Assert.Equal(["13800000001"], Names());
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"a":1}""")]
    [InlineData("")]
    public void A_stored_value_that_is_no_array_reads_as_empty(string stored)
    {
        // The store itself is intact here; it is the text inside that is no JSON array.
        KrelUtils.ProtectedStore.Write(KrelSDKDataKey.SAVED_ACCOUNT_DATA_LIST, stored);
        Assert.Empty(AccountEnv.Core.SavedAccountList);
    }

    [Fact]
    public void A_damaged_store_reads_as_empty_and_is_replaced_on_the_next_write()
    {
        AccountEnv.Core.AddAccountData(Entry(1));
        var data = Path.Combine(Application.persistentDataPath, "krelsdk", "protected.bin");
        var bytes = File.ReadAllBytes(data);
        // Flipping the last byte makes the whole store unreadable, so Entry(1) is lost and the
        // next save starts from an empty list.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(data, bytes);
        Restart();
        Assert.Empty(AccountEnv.Core.SavedAccountList);
        AccountEnv.Core.AddAccountData(Entry(2));
        Restart();
        Assert.Equal(["13800000002"], Names());
    }

    [Fact]
    public void The_auto_login_flag_is_plain_one_or_zero_and_init_clears_it()
    {
        var core = AccountEnv.Core;
        Assert.False(core.IsAutoLoginNextTime);
        core.IsAutoLoginNextTime = true;
        Assert.Equal("1", Prefs.GetString(KrelSDKDataKey.AUTO_LOGIN_NEXT_TIME));
        // Init clears the stored flag even when it was on.
        AccountEnv.Sdk.Init(null);
        Assert.Equal("0", Prefs.GetString(KrelSDKDataKey.AUTO_LOGIN_NEXT_TIME));
    }

    [Fact]
    public void The_device_id_is_salted_per_install()
    {
        var first = KrelUtils.GetDeviceID();
        Assert.Equal(first, KrelUtils.GetDeviceID());
        Assert.NotEqual(SystemInfo.deviceUniqueIdentifier, first);
        // The id is derived with this salt, so losing the salt gives the same machine a new id.
        KrelUtils.ProtectedStore.Delete("krelsdk_device_salt");
        Assert.NotEqual(first, KrelUtils.GetDeviceID());
    }

    [Fact]
    public void A_save_cut_off_before_its_rename_loses_nothing_that_was_stored()
    {
        var core = AccountEnv.Core;
        core.AddAccountData(Entry(1));
        core.AddAccountData(Entry(2));
        // Fetched before the cut-off, so that its salt is already stored and can be compared after
        // the restart.
        var device = KrelUtils.GetDeviceID();
        // Stands in for a kill after the new file was written (half of it here) and before it got its name.
        FileProtectedStore.beforeRename = temp =>
        {
            File.WriteAllBytes(temp, File.ReadAllBytes(temp)[..10]);
            throw new IOException("killed");
        };
        try
        {
            // The failed save does not reach the caller: AddAccountData returns normally and the
            // new entry stays in memory.
            core.AddAccountData(Entry(3));
        }
        finally
        {
            // The hook is static and would break the saves of later tests if it stayed set.
            FileProtectedStore.beforeRename = null;
        }
        Assert.Equal("13800000003", Names()[0]);

        Restart();
        // The third entry reached just the temporary file, so the restart finds the two saved
        // before it, newest first.
        Assert.Equal(["13800000002", "13800000001"], Names());
        Assert.Equal("tok2", AccountEnv.Core.SavedAccountList[0].token);
        Assert.Equal(device, KrelUtils.GetDeviceID());
    }
}
