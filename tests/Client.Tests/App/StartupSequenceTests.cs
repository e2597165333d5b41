/*
 * Drives the client's start-up through StartupHarness with a recording script host, from patching
 * and install detection to the game entry, pausing and stopping. A test first arranges the
 * package, server, preferences and persistent files, then calls Boot and steps frames, and last
 * reads the milestones, requests, script calls and files. Preferences and persistent files outlive
 * a second Boot on the same harness, but the script recorder and the run's static switches are new
 * each time. So preferences are set before Boot, and anything on h.Scripts after it.
 */
using System.Text;
using LuaEngine;
using Quarnel;
using TarnEngine;

namespace Tarn.Client.Tests.Startup;

[Collection(Tarn.Client.Tests.Startup.StartupCollection.Name)]
public sealed class StartupSequenceTests
{
    /// <summary>
    /// The milestones of a full start, in order. Shorter starts leave some out: without update mode
    /// patch_version_finish is missing, and without bundles headcode_finish is missing as well.
    /// </summary>
    private static readonly string[] AllMilestones = ["headcode_finish", "patch_version_finish", "patch_finish", "lua_bind_finish"];

    [Fact]
    public async Task First_start_patches_after_confirmation_and_the_second_finds_nothing_to_do()
    {
        await using var h = await new StartupHarness().StartAsync();
        var game = h.Boot();

        var box = h.WaitForBox();
        // The changed a.k has 24 bytes and the new c.k has 20; the box shows these 44 bytes as
        // 0.001M, not as 0.000M.
        Assert.Equal("有新的内容需要下载\n大小：0.001M", h.Content(box));
        // The patch is not finished yet: patch_finish comes only after the click.
        Assert.Equal(["headcode_finish", "patch_version_finish"], h.Milestones);
        StartupHarness.Click(box);
        h.StepUntil(() => game.isGameStarted);

        Assert.Equal(AllMilestones, h.Milestones);
        Assert.Equal(["PreInit", "Init", "DoFile Logic/Game", "Game.OnGameStart", "Game.RegisterLowMemoryCallback"], h.Scripts.Calls);
        Assert.Contains(Quarnel.UI.UIModule.Instance!.UIDict.Values, s => s.TemplatePath == Game.ClickCanvasPath && s.Controller != null);
        Assert.Equal(StartupHarness.A2, File.ReadAllBytes(Path.Combine(h.Persistent, "a.k")));
        Assert.Equal(StartupHarness.C2, File.ReadAllBytes(Path.Combine(h.Persistent, "c.k")));
        Assert.False(File.Exists(Path.Combine(h.Persistent, "b.txt")), "a file the package already holds is not downloaded");
        Assert.True(h.RecordIsCommitted(2));
        // The downloaded base stays 1 although the committed record is revision 2; the two numbers
        // are kept apart.
        Assert.Equal((1, 1), (Prefs.GetInt(GameConst.PatchIntegraty), Prefs.GetInt(GameConst.BaseDownloadedRvn)));
        Assert.Equal("pkg-1", File.ReadAllText(Path.Combine(h.Persistent, "package_version")));
        // This file is the same in both revisions, and the server's tree holds no copy of it, so
        // the bytes must come from the package. Unlike b.txt, it is placed in the persistent
        // folder.
        Assert.Equal(StartupHarness.Pb, File.ReadAllBytes(Path.Combine(h.Persistent, "proto/x.pb")));
        // Partial downloads carry the suffix ".dl~"; none may be left once the patch is committed.
        Assert.Empty(Directory.GetFiles(h.Persistent, "*.dl~", SearchOption.AllDirectories));

        // Second start: same revision and base, so no list is fetched and no box opens.
        var requestsBefore = h.Server.Requests.Count;
        // Milestones is computed from Logs, which a new Boot does not empty; without this the
        // first start's milestones would be counted again.
        h.Logs.Clear();
        var second = h.Boot();
        h.StepUntil(() => second.isGameStarted);
        Assert.Empty(StartupWindows.ConfirmBoxes());
        Assert.Equal(AllMilestones, h.Milestones);
        Assert.DoesNotContain(h.Server.Requests.Skip(requestsBefore), r => r.Contains("patch_info", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_second_client_on_the_same_data_folder_says_so_and_touches_nothing()
    {
        await using var h = await new StartupHarness().StartAsync();
        // The first client holds the folder, with a download in flight and its preferences written.
        using var first = new FileStream(Path.Combine(h.DataRoot, "tarn.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        Directory.CreateDirectory(h.Persistent);
        File.WriteAllText(Path.Combine(h.Persistent, "a.k.dl~"), "half");
        // Boot saves the preferences as well, so the file has to exist before the snapshot is
        // taken.
        Prefs.Save();
        var before = Snapshot(h.DataRoot);

        var game = h.Boot();
        var box = h.WaitForBox();
        // The extra frames give a start-up that wrongly went on behind the box time to send a
        // request or change a file.
        h.Step(120);

        Assert.Equal("Another Tarn client is running on the data folder " + h.DataRoot + ": close it, then start again", h.Content(box));
        Assert.Equal(global::StartupFailure.StartUp, Game.StartupFailure?.What);
        Assert.False(game.PatchSuccess);
        Assert.Empty(h.Server.Requests);
        // The snapshot holds size and write time, so even rewriting a file with the same content
        // would show.
        Assert.Equal(before, Snapshot(h.DataRoot));
    }

    // Every file below the folder, outside the package and the served tree, with its size and time.
    private static string[] Snapshot(string root) =>
        [.. Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !f.Contains("/package/", StringComparison.Ordinal) && !f.Contains("/tree/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(f => f + " " + new FileInfo(f).Length + " " + File.GetLastWriteTimeUtc(f).Ticks)];

    [Fact]
    public async Task Without_bundles_there_is_no_record_head_code_or_patch()
    {
        await using var h = await new StartupHarness().StartAsync();
        // This preference makes the start-up run without bundles. It is set after the harness is
        // made, because its constructor deletes all preferences.
        Prefs.SetInt(GameConst.LoadOriginalPrefab, 1);
        var game = h.Boot();
        h.StepUntil(() => game.isGameStarted);
        Assert.Equal(["patch_finish", "lua_bind_finish"], h.Milestones);
        Assert.Empty(h.Server.Requests);
    }

    [Fact]
    public async Task Without_update_mode_the_head_code_runs_but_no_patch_window_opens()
    {
        await using var h = await new StartupHarness().StartAsync(x => x.WritePackage("package_version", "pkg-1"));
        // A device already set up for this package, with update mode switched off.
        Directory.CreateDirectory(h.Persistent);
        File.WriteAllText(Path.Combine(h.Persistent, "package_version"), "pkg-1");
        // StartAsync switched update mode on, so it can be switched off only after that call.
        Prefs.SetInt(GameConst.UpdateModeStr, 0);
        var game = h.Boot();
        h.StepUntil(() => game.isGameStarted);
        Assert.Equal(["headcode_finish", "patch_finish", "lua_bind_finish"], h.Milestones);
        Assert.Null(StartupWindows.Find(game.PatchUiId));
        Assert.DoesNotContain(h.Server.Requests, r => r.StartsWith("/patch_version", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first three rows have equal text and differ only in their byte order marks, so they are
    /// the same install. In the last row the text itself differs, pkg-0 against pkg-1, which makes
    /// a new one.
    /// </summary>
    [Theory]
    [InlineData(true, true, "pkg-1", false)]
    [InlineData(true, false, "pkg-1", false)]
    [InlineData(false, true, "pkg-1", false)]
    [InlineData(true, true, "pkg-0", true)]
    public async Task A_byte_order_mark_never_makes_a_new_install(bool packageBom, bool persistentBom, string persistentText, bool isNew)
    {
        static byte[] Text(bool bom, string text) => [.. (bom ? Encoding.UTF8.Preamble.ToArray() : []), .. Encoding.UTF8.GetBytes(text)];
        await using var h = await new StartupHarness().StartAsync(x => x.WritePackage("package_version", Text(packageBom, "pkg-1")));
        Directory.CreateDirectory(h.Persistent);
        File.WriteAllBytes(Path.Combine(h.Persistent, "package_version"), Text(persistentBom, persistentText));
        // This value serves as a probe: it is still 1 if the install was kept and reads -1 if it
        // was taken as new.
        Prefs.SetInt(GameConst.BaseDownloadedRvn, 1);

        // The check and the copy run before the splash ends; no request is made by then.
        h.Boot();
        h.Step(5);
        // A new install forgets which base was downloaded.
        Assert.Equal(isNew ? -1 : 1, Prefs.GetInt(GameConst.BaseDownloadedRvn));
        // The bytes show whether the package's file was copied. In the third row only the
        // persistent file has a mark and must keep it; in the last row the package's text arrives
        // together with its mark.
        Assert.Equal(Text(isNew ? packageBom : persistentBom, isNew ? "pkg-1" : persistentText), File.ReadAllBytes(Path.Combine(h.Persistent, "package_version")));
    }

    [Fact]
    public async Task The_runtime_manager_is_loaded_once_cloned_under_the_root_and_released_with_it()
    {
        await using var h = await new StartupHarness().StartAsync(x =>
            x.WriteTemplates(("misc/runtimemanagers.prefab.json", """{"name": "RuntimeManagers", "children": [{"name": "DayNight"}]}""")));
        // A device set up for this package, with update mode off: the start-up needs no server.
        Directory.CreateDirectory(h.Persistent);
        File.WriteAllText(Path.Combine(h.Persistent, "package_version"), "pkg-1");
        Prefs.SetInt(GameConst.UpdateModeStr, 0);
        var game = h.Boot();
        h.StepUntil(() => game.isGameStarted);

        // Counted after the start, so that loaders the start-up itself made do not enter the
        // difference.
        var loadersBefore = LoaderFactory.Instance.GetCount<LoaderObject>();
        var first = game.GetRuntimeManagerGO();
        Assert.NotNull(first);
        Assert.Same(first, game.GetRuntimeManagerGO());
        // Two calls added one loader, so the second call reused the first one's clone.
        Assert.Equal(loadersBefore + 1, LoaderFactory.Instance.GetCount<LoaderObject>());
        Assert.Same(game.transform, first!.transform.parent);
        Assert.NotNull(first.transform.Find("DayNight"));
        Assert.DoesNotContain(game.sceneObject.scene.GetRootSceneObjects(), o => o.name.StartsWith("RuntimeManagers", StringComparison.Ordinal));

        TarnEngine.Object.DestroyImmediate(game.sceneObject);
        Assert.True(LoaderFactory.Instance.UnUsesLoaders.Keys.Any(l => l.Url == "Misc/RuntimeManagers.prefab.json" && l.RefCount == 0),
            "the root's destruction gives the template back to the pool");
    }

    [Fact]
    public async Task Pause_resume_and_stop_reach_the_scripts_only_after_the_game_entry()
    {
        await using var h = await new StartupHarness().StartAsync();
        Prefs.SetInt(GameConst.LoadOriginalPrefab, 1);
        var game = h.Boot();
        Engine.Current!.Pause(true);
        Engine.Current.Pause(false);
        // The game entry has not run yet, so this pause and resume must not reach the scripts.
        Assert.DoesNotContain("Game.OnGamePause", h.Scripts.Calls);
        h.StepUntil(() => game.isGameStarted);
        Engine.Current.Pause(true);
        Engine.Current.Pause(false);
        TarnEngine.Object.DestroyImmediate(game.sceneObject);
        // OnGameStop has to come before Close, since a closed script host could no longer run it.
        Assert.Equal(["Game.OnGamePause", "Game.OnGameResume", "Game.OnGameStop", "Close"], h.Scripts.Calls.TakeLast(4));

        // Destroyed before the entry ran: the script host is closed, no stop is sent.
        var early = h.Boot();
        TarnEngine.Object.DestroyImmediate(early.sceneObject);
        // Boot made a new recorder, and no frame was stepped, so the list holds neither Init nor
        // any call of the game entry.
        Assert.Equal(["PreInit", "Close"], h.Scripts.Calls);
    }

    [Theory]
    [InlineData("DoFile Logic/Game")]
    [InlineData("Game.OnGameStart")]
    public async Task A_script_error_in_the_game_entry_stops_forwarding_quietly(string failOn)
    {
        await using var h = await new StartupHarness().StartAsync();
        Prefs.SetInt(GameConst.LoadOriginalPrefab, 1);
        var game = h.Boot();
        // Boot replaces the recorder, so the failure is set on the new one, before the frames that
        // reach the game entry.
        h.Scripts.FailOn = failOn;
        // The recorder notes a call before it throws, so the failing call appears in the list too.
        h.StepUntil(() => h.Scripts.Calls.Contains(failOn));
        h.Step(5);
        Assert.False(game.isGameStarted);
        Assert.DoesNotContain("Game.RegisterLowMemoryCallback", h.Scripts.Calls);
        // Unlike an unreadable game module, an error thrown by the entry's scripts records no
        // start-up failure and opens no box.
        Assert.Null(Game.StartupFailure);
        Assert.Empty(StartupWindows.ConfirmBoxes());
    }

    [Fact]
    public async Task An_unreadable_game_module_stops_the_start_up_and_the_next_start_fetches_its_bundle_again()
    {
        const string LogicBundle = "lua/lua_logic.luabundle.k";
        var bundle = Encoding.UTF8.GetBytes("the logic scripts, revision 2");
        await using var h = await new StartupHarness().StartAsync(x =>
        {
            // The adjust callback runs at the end of StartAsync, so this signed list replaces the
            // one written there and adds the script bundle to revision 2.
            x.ServeSigned("2/bundles/linux/patch_info", StartupHarness.List(
                ("a.k", StartupHarness.A2), ("b.txt", StartupHarness.B), ("proto/x.pb", StartupHarness.Pb), ("c.k", StartupHarness.C2), (LogicBundle, bundle)));
            x.Serve("2/bundles/linux/" + LogicBundle, bundle);
        });
        var game = h.Boot();
        h.Scripts.Unreadable.Add("Logic/Game");
        StartupHarness.Click(h.WaitForBox());
        // The first box asked for the download; this one reports the error.
        var box = h.WaitForBox();
        h.Step(30);

        Assert.StartsWith("cannot open Logic/Game: its script bundle " + LogicBundle + " is missing or damaged", h.Content(box));
        Assert.Equal(new StartupFailure(StartupFailure.Scripts, h.Content(box)), Game.StartupFailure);
        Assert.False(game.isGameStarted);
        Assert.DoesNotContain("DoFile Logic/Game", h.Scripts.Calls);
        Assert.DoesNotContain("Game.OnGameStart", h.Scripts.Calls);

        // The same revision on the server: only the listed bundle, damaged on disk, is fetched again.
        File.WriteAllText(Path.Combine(h.Persistent, LogicBundle), "damaged");
        h.Server.Requests.Clear();
        // The new recorder has an empty Unreadable set, so the game module can be read this time.
        var second = h.Boot();
        StartupHarness.Click(h.WaitForBox());
        h.StepUntil(() => second.isGameStarted);
        // The files a.k and c.k are intact and are not requested again. FileRequests leaves out
        // lists and signatures, so only content files count here.
        Assert.Equal(["/2/bundles/linux/" + LogicBundle], h.FileRequests);
        Assert.Equal(bundle, File.ReadAllBytes(Path.Combine(h.Persistent, LogicBundle)));
    }

    [Fact]
    public async Task The_permission_window_shows_on_the_publisher_channel_until_confirmed_once()
    {
        await using var h = await new StartupHarness().StartAsync();
        Prefs.SetInt(GameConst.LoadOriginalPrefab, 1);
        var game = h.Boot();
        MevTypeSDK.SetChannelID("dornell");
        // The channel is set after the bridge started; the window opens after the splash.
        h.StepUntil(() => StartupWindows.Open.Any(w => w.TemplatePath == StartupWindows.PermissionPath && !w.IsDestroyed));
        var window = StartupWindows.Open.First(w => w.TemplatePath == StartupWindows.PermissionPath);
        // Without a click the start-up must wait at the window, however many frames pass.
        h.Step(10);
        Assert.False(game.isGameStarted);
        window.Button("Bg/BtnConfirm")!.onClick.Invoke();
        h.StepUntil(() => game.isGameStarted);
        // The stored answer outlives the next Boot, which is why the second start shows no window.
        Assert.Equal(1, Prefs.GetInt("AuthoritySet"));
        Assert.Contains(h.Logs, l => l.StartsWith("RequestAndroidPermissions: [\"android.permission.READ_PHONE_STATE\"", StringComparison.Ordinal));

        var again = h.Boot();
        MevTypeSDK.SetChannelID("dornell");
        h.StepUntil(() => again.isGameStarted);
        // Boot resets the window list, so the window confirmed in the first run cannot be found
        // here.
        Assert.DoesNotContain(StartupWindows.Open, w => w.TemplatePath == StartupWindows.PermissionPath);
    }
}
