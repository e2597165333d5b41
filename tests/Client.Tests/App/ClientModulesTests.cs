/*
 * Compares the client's module list with the module types that reflection finds, and checks how a
 * ClientModuleSite refuses bad lists, installs modules and removes their frame steps when
 * disposed. Each test has its own EngineFixture, and the sites are built on that fixture's world
 * and engine.
 */
using KrelSDK;
using Quarnel;
using Quarnel.UI;
using TarnEngine;

namespace Client.Tests.App;

/// <summary>The start-up's one list of modules: the whole client, each module once, every need listed.</summary>
[Collection("engine")]
public sealed class ClientModulesTests : IDisposable
{
    private readonly EngineFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void The_list_holds_every_module_of_the_client_once_and_each_need_is_in_it()
    {
        // Both sequences are sorted by ordinal type name, so the order of ClientModules.All does
        // not matter here, while a forgotten or repeated module still makes them differ.
        var modules = typeof(IClientModule).Assembly.GetTypes()
            .Where(t => typeof(IClientModule).IsAssignableFrom(t) && !t.IsAbstract).Order(Comparer<Type>.Create((a, b) => string.CompareOrdinal(a.Name, b.Name)));
        var listed = ClientModules.All.Select(m => m.GetType()).Order(Comparer<Type>.Create((a, b) => string.CompareOrdinal(a.Name, b.Name)));

        Assert.Equal(modules, listed);
        Assert.All(ClientModules.All.SelectMany(m => m.Needs), n => Assert.Contains(n, listed));
    }

    [Fact]
    public void A_list_without_a_needed_module_or_with_one_twice_is_refused()
    {
        using var site = new ClientModuleSite(fixture.World, fixture.Engine);

        var missing = Assert.Throws<InvalidOperationException>(() => site.Install([new GamesClientModule()]));
        var twice = Assert.Throws<InvalidOperationException>(() => site.Install([new UIClientModule(), new UIClientModule()]));

        Assert.Contains("GamesClientModule needs UIClientModule", missing.Message, StringComparison.Ordinal);
        Assert.Contains("listed twice", twice.Message, StringComparison.Ordinal);
        // The second refused list consists of UIClientModule alone, so a null instance shows that
        // the list was checked before anything in it was installed.
        Assert.Null(UIModule.Instance);
    }

    [Fact]
    public void A_module_s_steps_run_at_their_stage_until_its_site_goes()
    {
        var ran = new List<string>();
        var site = new ClientModuleSite(fixture.World, fixture.Engine);
        site.AddStep(FrameStage.BeforeUpdates, () => ran.Add("step"));
        new WorldClientModule().Install(site);
        // One step is the lambda added above, the other comes from WorldClientModule's Install.
        Assert.Equal(2, fixture.Engine.Steps(FrameStage.BeforeUpdates).Count);
        fixture.Frames(2);

        site.Dispose();
        fixture.Frames(1);

        // Two frames ran with the site and one after its disposal; a step that outlived the site
        // would add a third entry.
        Assert.Equal(["step", "step"], ran);
        Assert.Equal(0, fixture.Engine.Steps(FrameStage.BeforeUpdates).Count);
    }

    [Fact]
    public void The_engine_s_addresses_reach_the_desktop_s_launcher_through_the_platform_module()
    {
        var launcher = new RecordingLauncher();
        UrlOpener.Launcher = launcher;
        using var site = new ClientModuleSite(fixture.World, fixture.Engine);
        Application.OpenURL("mailto:someone@example.org");
        Assert.Empty(launcher.Opened);

        new PlatformClientModule().Install(site);
        Application.OpenURL("mailto:someone@example.org");
        Application.OpenURL("file:///etc/passwd");

        // Of three calls one arrives: the first came before the module was installed, and the file
        // address is not passed on to the launcher.
        Assert.Equal(["mailto:someone@example.org"], launcher.Opened);
    }

    private sealed class RecordingLauncher : IUrlLauncher
    {
        public List<string> Opened { get; } = [];

        public bool TryLaunch(string url, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? failure)
        {
            Opened.Add(url);
            failure = null;
            return true;
        }
    }
}
