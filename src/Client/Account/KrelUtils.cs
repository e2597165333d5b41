using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Quarnel;
using TarnEngine;

namespace KrelSDK;

/// <summary>The SDK's validators, preference operations, SMS composer and scene lookups. Main thread only.</summary>
public static partial class KrelUtils
{
    public const string SMS_TEMP_ANDROID = "sms:{0}?body={1}";
    public const string SMS_TEMP_IOS = "sms:{0}&body={1}";

    private const string DeviceSaltKey = "krelsdk_device_salt";

    /// <summary>Opens an "sms:" URL; replaceable so tests launch nothing. Never goes through a shell.</summary>
    internal static Action<string> smsOpener
    {
        get => S.smsOpener;
        set => S.smsOpener = value;
    }

    internal static Action<string> DefaultSmsOpener => LaunchHandler;

    /// <summary>
    /// The desktop keyring, which the launcher installs at start; none in a world of its own, so tests
    /// never reach the keyring of the person running them.
    /// </summary>
    public static IKeyring? Keyring
    {
        get => ClientWorld.Current.Find<IKeyring>();
        set => ClientWorld.Current.Set(value);
    }

    /// <summary>
    /// The protected storage of this install: the desktop keyring where one answers on the session bus,
    /// else the encrypted file in the persistent folder.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static IProtectedStore ProtectedStore
    {
        get
        {
            if (S._protectedStore is not null)
                return S._protectedStore;
            var file = new FileProtectedStore(Path.Combine(Application.persistentDataPath, "krelsdk"));
            S._protectedStore = Keyring?.TryOpen(file) ?? (IProtectedStore)file;
            return S._protectedStore;
        }
        set => S._protectedStore = value;
    }

    public static bool isPhoneNumber(string? phoneNumber) => phoneNumber is not null && PhonePattern().IsMatch(phoneNumber);

    public static bool isSmsCode(string? smsCode) => smsCode is not null && SmsCodePattern().IsMatch(smsCode);

    public static bool isPassword(string? password) => password is not null && PasswordPattern().IsMatch(password);

    /// <summary>0 for none; 1 below six characters; else the kinds of characters present, at most 3.</summary>
    public static int GetPasswordStrength(string? password)
    {
        if (string.IsNullOrEmpty(password))
            return 0;
        return Math.Min(3, StrengthPattern().Replace(password, "$1$2$3$4$5").Length);
    }

    /// <summary>
    /// Opens the SMS composer for <paramref name="receiver"/> with <paramref name="body"/>. The receiver
    /// must be digits and the body is escaped, so neither can turn the URL into something else.
    /// </summary>
    public static void ComposeSms(string receiver, string body)
    {
        if (string.IsNullOrEmpty(receiver) || !receiver.All(char.IsAsciiDigit))
        {
            EngineLog.LogWarning("ComposeSms refused a receiver that is not a number");
            return;
        }
        smsOpener(string.Format(CultureInfo.InvariantCulture, SMS_TEMP_ANDROID, receiver, Uri.EscapeDataString(body ?? "")));
    }

    /// <summary>
    /// The device's id for guest logins: a hash of the machine's id with a random salt of this install,
    /// so the id sent to the server links to no other installation.
    /// </summary>
    public static string GetDeviceID()
    {
        var store = ProtectedStore;
        var salt = store.Read(DeviceSaltKey);
        if (string.IsNullOrEmpty(salt))
        {
            salt = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            store.Write(DeviceSaltKey, salt);
        }
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(salt + ":" + SystemInfo.deviceUniqueIdentifier));
        return Convert.ToHexStringLower(hash);
    }

    public static void SaveData(string key, string value)
    {
        Prefs.SetString(key, value);
        Prefs.Save();
    }

    public static string GetData(string key) => Prefs.GetString(key, "");

    public static void DelData(string key)
    {
        Prefs.DeleteKey(key);
        Prefs.Save();
    }

    public static void SaveList(string key, List<string> list) => SaveData(key, KrelJson.Write(list));

    public static List<string> GetList(string key)
    {
        var result = new List<string>();
        var text = GetData(key);
        if (text.Length == 0)
            return result;
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Array)
                return result;
            foreach (var item in document.RootElement.EnumerateArray())
                result.Add(item.ValueKind == JsonValueKind.String ? item.GetString()! : item.GetRawText());
        }
        catch (JsonException)
        {
            result.Clear();
        }
        return result;
    }

    public static void SaveListItem(string key, string value, int max)
    {
        var list = GetList(key);
        list.Insert(0, value);
        if (list.Count > max)
            list.RemoveRange(Math.Max(0, max), list.Count - Math.Max(0, max));
        SaveList(key, list);
    }

    public static string? GetListItem(string key, int index)
    {
        var list = GetList(key);
        return index >= 0 && index < list.Count ? list[index] : null;
    }

    public static void DelListItem(string key, int index)
    {
        var list = GetList(key);
        if (index < 0 || index >= list.Count)
            return;
        list.RemoveAt(index);
        SaveList(key, list);
    }

    /// <summary>The names below <paramref name="parent"/>, outermost first, each followed by "/".</summary>
    public static string? GetRelativePath(SceneObject? child, SceneObject? parent)
    {
        if (child is null || parent is null)
            return null;
        var text = "";
        var current = child.transform;
        while (current is not null && current != parent.transform)
        {
            text = current.sceneObject.name + "/" + text;
            current = current.parent;
        }
        return current is null ? null : text;
    }

    public static Dictionary<string, SceneObject> GetChildren(SceneObject root)
    {
        var result = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        Collect(root.transform, root, result);
        return result;
    }

    /// <summary>Steps along "/"-separated names from <paramref name="root"/>; ".." is the parent, empty parts are skipped.</summary>
    public static SceneObject? GetSceneObject(SceneObject? root, string? path)
    {
        if (root is null || path is null)
            return root;
        var current = root.transform;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0)
                continue;
            current = part == ".." ? current.parent : FindDirectChild(current, part);
            if (current is null)
                return null;
        }
        return current.sceneObject;
    }

    public static List<string?> GetNames(Type type)
    {
        var result = new List<string?>();
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
            result.Add(field.GetValue(null) as string);
        return result;
    }

    public static string FillPrePath(string pre, int i) => pre + i.ToString(CultureInfo.InvariantCulture) + "/";

    public static string GetPrePath(string path) => path.Length < 2 ? "" : path[..^2];

    private static Transform? FindDirectChild(Transform parent, string name)
    {
        for (var i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.sceneObject.name == name)
                return child;
        }
        return null;
    }

    private static void Collect(Transform node, SceneObject root, Dictionary<string, SceneObject> result)
    {
        result[GetRelativePath(node.sceneObject, root)!] = node.sceneObject;
        for (var i = 0; i < node.childCount; i++)
            Collect(node.GetChild(i), root, result);
    }

    private static void LaunchHandler(string url)
    {
        if (!url.StartsWith("sms:", StringComparison.Ordinal))
            return;
        string? failure = "no desktop to compose it";
        if (UrlOpener.Launcher?.TryLaunch(url, out failure) != true)
            EngineLog.LogWarning("No SMS composer: " + failure);
    }

    [GeneratedRegex(@"^[0-9]{11}\z", RegexOptions.CultureInvariant)]
    private static partial Regex PhonePattern();

    [GeneratedRegex(@"^[A-Za-z0-9_]{4,6}\z", RegexOptions.CultureInvariant)]
    private static partial Regex SmsCodePattern();

    [GeneratedRegex(@"^\S{4,20}\z", RegexOptions.CultureInvariant)]
    private static partial Regex PasswordPattern();

    [GeneratedRegex(@"^(?:([a-z])|([A-Z])|([0-9])|(.)){6,}|(.)+$", RegexOptions.CultureInvariant)]
    private static partial Regex StrengthPattern();

    private static StoreState S => Quarnel.ClientWorld.Current.Get(static () => new StoreState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class StoreState
    {
        public Action<string> smsOpener = LaunchHandler;
        public IProtectedStore? _protectedStore;
    }
}
