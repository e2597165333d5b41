/*
 * Sets up the account dialogs for a test and gives it short ways to drive and read them. The
 * constructor packs the templates into bundles, writes the manifest and resets the SDK; a test
 * then advances frames with Step, acts through Click and Type, and reads back through Shown,
 * Label, Active and Interactable. These helpers find their objects through Find, by dialog type
 * and path. The SDK and its hooks are static, so two instances alive at once would share them;
 * Dispose resets the SDK and puts the default SMS opener back.
 */
using KrelSDK;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.UI;

namespace Tarn.Client.Tests.Account;

/// <summary>
/// A headless engine with the SDK's dialog templates from content/ in bundles, a fresh SDK (as in a
/// new process) and the SMS composer recorded instead of launched.
/// </summary>
public sealed class AccountEnv : IDisposable
{
    /// <summary>
    /// Paths below content/, in the case of the files on disk. Each gets a bundle of its own.
    /// </summary>
    private static readonly string[] Templates =
    [
        "ui/System/KrelSDK/KrelAccountsCanvas.prefab.json",
        "ui/System/KrelSDK/AccountCenterCanvas.prefab.json",
        "ui/System/KrelSDK/MessageCanvas.prefab.json",
        "ui/System/KrelSDK/LoginSuccessCanvas.prefab.json",
        "ui/System/Common/LinkingCanvas.prefab.json",
    ];

    public AccountEnv()
    {
        Env = new LoaderEnvironment();
        var content = Path.Combine(RepoRoot(), "content");
        foreach (var template in Templates)
        {
            // The asset name is lowered, but the file is read by the original path, which matters
            // on a case-sensitive file system.
            var assets = new List<(string, byte[])> { (template.ToLowerInvariant(), File.ReadAllBytes(Path.Combine(content, template))) };
            // The login success dialog alone gets a second asset, its animation, in the same
            // bundle.
            if (template.Contains("LoginSuccess", StringComparison.Ordinal))
                assets.Add(("ui/system/krelsdk/outloginsuccessani.anim.json", File.ReadAllBytes(Path.Combine(content, "ui/System/KrelSDK/OutLoginSuccessAni.anim.json"))));
            Env.AddBundle(template.ToLowerInvariant() + ".k", [], [.. assets]);
        }
        Env.WriteManifest();
        // Static state outlives a test, so whatever an earlier one left behind is cleared before
        // this one starts.
        KrelSDKAccount.Reset();
        KrelUtils.ProtectedStore = null;
        KrelUtils.Keyring = null;
        // Opened is already set, because property initialisers run before the constructor's body.
        // Each string the SDK passes to the opener is recorded there.
        KrelUtils.smsOpener = Opened.Add;
    }

    public LoaderEnvironment Env { get; }

    public List<string> Opened { get; } = [];

    /// <summary>
    /// Core, Sdk and Dialogs fetch the current instance at each use, so none is held here across a
    /// Reset.
    /// </summary>
    public static KrelSDKAccountCore Core => KrelSDKAccountCore.Instance;

    public static KrelSDKAccount Sdk => KrelSDKAccount.Instance;

    public static DialogManager Dialogs => DialogCenter.Instance.Manager;

    public void Step(int frames = 1) => Env.Step(frames);

    /// <summary>The shown states, sorted, for comparing.</summary>
    public static DialogState[] Shown() => [.. Dialogs.CurrentDialogs.Order()];

    /// <summary>The live object at a path below a primary dialog's instance.</summary>
    public static SceneObject? Find(PrimDialogType type, string path) => KrelUtils.GetSceneObject(Dialogs.GetDialog(type)?.GetSceneObject(), path);

    /// <summary>
    /// Invokes onClick directly and does not ask whether the button is interactable; assert
    /// Interactable where that matters. A missing dialog, object or button fails the test with the
    /// path.
    /// </summary>
    public static void Click(PrimDialogType type, string path)
    {
        var button = Find(type, path)?.GetComponent<Button>();
        Assert.True(button is not null, "no button at " + path);
        button.onClick.Invoke();
    }

    public static void Type(PrimDialogType type, string path, string text)
    {
        var input = Find(type, path)?.GetComponent<InputField>();
        Assert.True(input is not null, "no input at " + path);
        input.text = text;
    }

    /// <summary>
    /// Null when the dialog, the object or its Text component is missing, so comparing it with an
    /// expected text fails plainly.
    /// </summary>
    public static string? Label(PrimDialogType type, string path) => Find(type, path)?.GetComponent<Text>()?.text;

    /// <summary>
    /// Comparing with true turns a missing object into false, so false means either inactive or not
    /// there at all.
    /// </summary>
    public static bool Active(PrimDialogType type, string path) => Find(type, path)?.activeInHierarchy == true;

    /// <summary>
    /// False also when the dialog or the button is missing, so use Find first where that difference
    /// matters.
    /// </summary>
    public static bool Interactable(PrimDialogType type, string path) => Find(type, path)?.GetComponent<Button>()?.interactable == true;

    public void Dispose()
    {
        KrelSDKAccount.Reset();
        KrelUtils.ProtectedStore = null;
        KrelUtils.smsOpener = KrelUtils.DefaultSmsOpener;
        Env.Dispose();
    }

    /// <summary>
    /// Climbs from the test output folder to the one holding Tarn.slnx, as content/ is read from
    /// the repository.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarn.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("the repository root (Tarn.slnx) was not found");
    }
}
