/*
 * Tests how GameQualitySettings and GameSettingHelper turn a quality level from 0 to 4 and a
 * profile into engine settings such as shadows, shader detail, bone count and fog. The constructor
 * starts an engine in a client world with a temporary data folder, and Record gathers the level
 * changes as (new, old) pairs. Level 3 is in force before a test sets anything, which is why it
 * appears as the old level in many expectations. Prefs, RenderSettings and the other static
 * settings are read back directly to see the effect.
 */
using Tarn.Tests.Shared;
using Quarnel;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;
using VeskFramework;

namespace Tarn.Client.Tests.App;

public sealed class QualitySettingsTests : IDisposable
{
    private readonly string dataRoot;
    private readonly HeadlessHost host = new(new RaylibGlyphRasteriser()) { ScreenWidth = 1280, ScreenHeight = 720 };
    private readonly Engine engine;
    private readonly ClientWorld world;
    /// <summary>
    /// The new level comes first, in the order of the event's own arguments.
    /// </summary>
    private readonly List<(int New, int Old)> events = [];

    public QualitySettingsTests()
    {
        dataRoot = Directory.CreateTempSubdirectory("tarn-quality-").FullName;
        // xUnit builds a new instance for each case, so every one begins with its own empty
        // folder, world and engine.
        Application.dataRoot = dataRoot;
        world = ClientWorld.Create();
        engine = Engine.Start(host);
        // Render settings belong to the engine: set on the started one.
        RenderSettings.fog = true;
        // A halo above zero is the starting state the fog test needs, since zero has a meaning of
        // its own there.
        RenderSettings.haloStrength = 0.5f;
        GameQualitySettings.gameQualityChanged += Record;
    }

    public void Dispose()
    {
        // The handler is removed while the world still exists, and the folder goes last, after the
        // engine and world that were pointed at it.
        GameQualitySettings.gameQualityChanged -= Record;
        engine.Shutdown();
        world.Dispose();
        Application.dataRoot = null!;
        Directory.Delete(dataRoot, recursive: true);
    }

    private void Record(int newLevel, int oldLevel) => events.Add((newLevel, oldLevel));

    [Fact]
    public void A_fresh_install_starts_high_on_the_world_profile_with_one_event()
    {
        GameQualitySettings.Initialize();
        Assert.Equal(3, GameQualitySettings.qualityLevel);
        Assert.Equal(new GameQualitySpec(EntityShader.PBR, EntityShadow.AllShadow), GameQualitySettings.GetQualitySpec());
        Assert.Equal(ShadowQuality.HardOnly, QualitySettings.shadows);
        Assert.Equal(300, Shader.globalMaximumLOD);
        Assert.Equal(SkinWeights.FourBones, QualitySettings.skinWeights);
        Assert.Equal(3, QualitySettings.GetQualityLevel());
        // Initialize raises the event even though the level stays at 3; SetGameQuality with the
        // current level does not.
        Assert.Equal([(3, 3)], events);
    }

    [Theory]
    [InlineData(9, 4)]
    [InlineData(-2, 0)]
    [InlineData(1, 1)]
    public void A_stored_level_is_clamped(int stored, int expected)
    {
        Prefs.SetInt(GameQualitySettings.GamePrefQuality, stored);
        GameQualitySettings.Initialize();
        Assert.Equal(expected, GameQualitySettings.qualityLevel);
        // The event carries the clamped level, with the default 3 as the old one: a stored 9 gives
        // (4, 3) and -2 gives (0, 3).
        Assert.Equal([(expected, 3)], events);
    }

    /// <summary>
    /// Shader detail changes between levels 1 and 2, while two bones and missing fog belong to
    /// level 0 alone.
    /// </summary>
    [Theory]
    [InlineData(0, 150, SkinWeights.TwoBones, false)]
    [InlineData(1, 150, SkinWeights.FourBones, true)]
    [InlineData(2, 300, SkinWeights.FourBones, true)]
    [InlineData(4, 300, SkinWeights.FourBones, true)]
    public void Each_level_sets_lod_bones_and_fog(int level, int lod, SkinWeights bones, bool fog)
    {
        GameQualitySettings.SetGameQuality(level);
        Assert.Equal(lod, Shader.globalMaximumLOD);
        Assert.Equal(bones, QualitySettings.skinWeights);
        Assert.Equal(fog, RenderSettings.fog);
        Assert.Equal(level, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void Setting_the_current_level_raises_nothing_but_still_sets_the_bone_count()
    {
        // A bone count that level 3 would not choose, so the repeated call visibly puts it back.
        QualitySettings.skinWeights = SkinWeights.OneBone;
        GameQualitySettings.SetGameQuality(3);
        Assert.Empty(events);
        Assert.Equal(SkinWeights.FourBones, QualitySettings.skinWeights);

        GameQualitySettings.SetGameQuality(1);
        GameQualitySettings.SetGameQuality(7);
        // 7 is clamped to 4 before the event is raised, and the first call with 3 leaves no entry.
        Assert.Equal([(1, 3), (4, 1)], events);
        Assert.False(GameQualitySettings.IsQualityHigh);
    }

    /// <summary>
    /// Level 2 gives different shadows in Battle and Town, so the spec depends on the pair. The
    /// engine's shadows are on for AllShadow and PlayerShadow, and off for None and PlayerFake.
    /// </summary>
    [Theory]
    [InlineData(QualityProfileId.Battle, 1, EntityShader.Basic, EntityShadow.None, ShadowQuality.Disable)]
    [InlineData(QualityProfileId.Battle, 2, EntityShader.PBR, EntityShadow.AllShadow, ShadowQuality.HardOnly)]
    [InlineData(QualityProfileId.Town, 2, EntityShader.PBR, EntityShadow.PlayerShadow, ShadowQuality.HardOnly)]
    [InlineData(QualityProfileId.Pub, 1, EntityShader.Basic, EntityShadow.PlayerFake, ShadowQuality.Disable)]
    [InlineData(QualityProfileId.World, 4, EntityShader.PBR, EntityShadow.AllShadow, ShadowQuality.HardOnly)]
    public void Profiles_pick_the_spec_of_the_current_level(QualityProfileId profile, int level, EntityShader shader, EntityShadow shadow, ShadowQuality engineShadows)
    {
        GameQualitySettings.SetGameQuality(level);
        GameSettingHelper.SelectQualityProfile(profile);
        Assert.Equal(new GameQualitySpec(shader, shadow), GameQualitySettings.GetQualitySpec());
        Assert.Equal(engineShadows, QualitySettings.shadows);
    }

    [Fact]
    public void An_unknown_profile_is_logged_and_gives_world()
    {
        var logs = new List<string>();
        var flow = new FlowMark();
        void Log(string message, string stack, LogType type)
        {
            // Messages raised where flow.IsHere is false are left out of the list.
            if (flow.IsHere)
                logs.Add(message);
        }
        Application.logMessageReceived += Log;
        // Moving to Town first makes the fallback visible, because World is the profile in force
        // at the start.
        GameQualitySettings.ApplyQualityProfile(QualityProfileId.Town);
        GameQualitySettings.ApplyQualityProfile((QualityProfileId)7);
        Application.logMessageReceived -= Log;
        Assert.Contains("ApplyQualityProfile: invalid profileId 7", logs);
        Assert.Equal(QualityProfileId.World, GameQualitySettings.CurrentProfileId);
        // Changing the profile raises no event, as the level itself stays the same.
        Assert.Empty(events);
    }

    [Fact]
    public void Fog_is_switched_off_with_a_zero_halo_and_only_then_restored()
    {
        GameQualitySettings.HintFogDisable(true);
        Assert.False(RenderSettings.fog);
        Assert.Equal(0f, RenderSettings.haloStrength);
        GameQualitySettings.HintFogDisable(false);
        Assert.True(RenderSettings.fog);

        // The zero halo serves as the mark that the hint switched the fog off. With 0.5 there the
        // fog was turned off by something else, so lifting the hint leaves it off.
        RenderSettings.fog = false;
        RenderSettings.haloStrength = 0.5f;
        GameQualitySettings.HintFogDisable(false);
        Assert.False(RenderSettings.fog);
    }

    [Fact]
    public void Scene_opt_nodes_follow_the_line_between_fast_and_mid()
    {
        var node = new SceneObject("Trees") { tag = GameQualitySettings.sceneOptTag };
        var leaf = new SceneObject("Leaf");
        leaf.transform.SetParent(node.transform);

        // Going from 3 to 2 stays above the line and from 2 to 1 crosses it. The children of the
        // tagged node are hidden while the node itself stays active.
        GameQualitySettings.SetGameQuality(2);
        GameQualitySettings.SetGameQuality(1);
        Assert.False(leaf.activeSelf);
        Assert.True(node.activeSelf);
        GameQualitySettings.SetGameQuality(0);
        GameQualitySettings.SetGameQuality(4);
        Assert.True(leaf.activeSelf);
        // Hidden by hand, to show that a change on one side of the line does not touch the nodes
        // again.
        leaf.SetActive(false);
        GameQualitySettings.SetGameQuality(2); // 4 to 2 does not cross the line
        Assert.False(leaf.activeSelf);
    }

    [Fact]
    public void Resolution_choices_are_stored_and_the_start_up_size_is_landscape()
    {
        // A portrait screen of 1080 x 1920 has to be reported with its sides swapped.
        host.ScreenWidth = 1080;
        host.ScreenHeight = 1920;
        Assert.Equal(new Resolution(1920, 1080, 0), GameQualitySettings.GetOrigResolution());

        // A zero side is refused before anything is stored.
        GameSettingHelper.SetResoluation(0, 720);
        Assert.False(Prefs.HasKey(GameQualitySettings.GamePrefResWidth));

        GameSettingHelper.SetResoluation(1080, 1920);
        // A chosen size is stored as given, without the swap to landscape.
        Assert.Equal(1080, Prefs.GetInt(GameQualitySettings.GamePrefResWidth));
        GameSettingHelper.SetResoluation(800, 600);
        Assert.Equal((800, 600), (Screen.width, Screen.height));
        Assert.Equal(600, Prefs.GetInt(GameQualitySettings.GamePrefResHeight));
        // The start-up size keeps its first value even though the screen is now 800 x 600.
        Assert.Equal(new Resolution(1920, 1080, 0), GameSettingHelper.GetOrigResolution());
    }

    /// <summary>
    /// Volumes are held to the range 0 to 1, and a value inside it passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void Sound_volume_is_clamped(float volume, float expected)
    {
        GameSettingHelper.SetSoundVolume(volume);
        Assert.Equal(expected, AudioListener.volume);
    }
}
