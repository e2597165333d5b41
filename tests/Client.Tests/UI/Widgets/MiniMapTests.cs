/*
 * Checks a minimap helper that turns world positions into pixels on a map image, places markers
 * there, scrolls the map around the player and turns the player's icon. The constructor builds a
 * window whose children the helper finds by name. Init then sets up the view before the scene, and
 * setPlayer or addObject comes after both, since placing a marker needs the scene's scale and
 * origin. Later changes to the player are only seen by the helper's timed tick, so tests step
 * frames before they read texts, markers or materials.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.UI;

namespace Client.Tests.UI.Widgets;

public sealed class MiniMapTests : IDisposable
{
    private readonly WidgetStage stage = new();
    private readonly UIController window;
    private readonly MiniMapHelper map;
    private readonly SceneObject player;
    private readonly RectTransform marker;
    private readonly Material iconMaterial;

    /// <summary>A minimap window with coordinate texts, a map picture and a marker container holding the player's marker.</summary>
    public MiniMapTests()
    {
        var root = stage.Ui("MiniMap");
        window = root.AddComponent<UIController>();
        stage.Ui("X", root.transform, typeof(Text));
        stage.Ui("Y", root.transform, typeof(Text));
        var picture = stage.Ui("Map", root.transform, typeof(RawImage));
        // The picture and the icon each get a material of their own, because the helper writes the
        // map window and the rotation into them. Writing into the shared default material would
        // carry those values over to other graphics.
        picture.GetComponent<RawImage>()!.material = new Material(Graphic.defaultGraphicMaterial);
        var markers = stage.Ui("Markers", root.transform);
        var icon = stage.Ui("Player", markers.transform, typeof(RawImage));
        iconMaterial = new Material(Graphic.defaultGraphicMaterial);
        icon.GetComponent<RawImage>()!.material = iconMaterial;
        marker = (RectTransform)icon.transform;
        map = root.AddComponent<MiniMapHelper>();
        player = new SceneObject("hero");
    }

    public void Dispose() => stage.Dispose();

    private string Text(string name) => window.transform.Find(name)!.GetComponent<Text>()!.text;

    private Vector4 Window() => window.transform.Find("Map")!.GetComponent<RawImage>()!.material!.GetVector("_UVScaleOffset");

    private RectTransform Container => (RectTransform)window.transform.Find("Markers")!;

    /// <summary>A 2048 x 2048 image over 200 x 200 world units from (-100, -100).</summary>
    private void Init(bool centre, float viewport = 512f)
    {
        map.initMap(viewport, viewport, window, "X", "Y", "Markers", "Map", centre ? 1 : 0);
        // The third argument is half the side of the world square, and the last two are its lower
        // corner. A world x therefore lands on pixel (x + 100) / 200 × 2048, so x = 0 gives 1024.
        map.initScene(2048, 2048, 100f, -100f, -100f);
    }

    [Fact]
    public void Centre_mode_shows_the_map_window_around_the_player_and_shifts_the_markers()
    {
        Init(centre: true);
        player.transform.position = new Vector3(0, 0, 0); // the image's centre
        map.setPlayer(player.transform, marker);
        // The vector holds the window's lower left corner, then its size. A 512 view of a 2048
        // image is 0.25 wide, and centred on 0.5 it starts at 0.5 - 0.125 = 0.375. The markers
        // shift by the same corner in pixels: 256 - 1024 = -768.
        var w = Window();
        Assert.Equal(0.375f, w.x, 4);
        Assert.Equal(0.375f, w.y, 4);
        Assert.Equal(0.25f, w.z, 4);
        Assert.Equal(0.25f, w.w, 4);
        Assert.Equal(new Vector2(-768, -768), Container.anchoredPosition);
        Assert.Equal("1024", Text("X"));
    }

    [Fact]
    public void A_player_at_the_origin_is_placed_after_every_reset()
    {
        Init(centre: false);
        // The position is within a tenth of the world origin on purpose: a move threshold measured
        // from a zero starting point would leave the marker unplaced. The pixel is 100.05 / 200 ×
        // 2048 = 1024.512.
        player.transform.position = new Vector3(0.05f, 0, -0.05f);
        map.setPlayer(player.transform, marker);
        Assert.Equal(1024.512f, marker.anchoredPosition.x, 2);
        Assert.Equal(1023.488f, marker.anchoredPosition.y, 2);
        // Clearing the marker shows that initScene places it again although the player has not
        // moved. Doubling the half side to 200 halves the scale: 100.05 / 400 × 2048 = 512.256.
        marker.anchoredPosition = Vector2.zero;
        map.initScene(2048, 2048, 200f, -100f, -100f);
        Assert.Equal(512.256f, marker.anchoredPosition.x, 2);
        Assert.Equal(511.744f, marker.anchoredPosition.y, 2);
    }

    [Fact]
    public void Small_moves_wait_until_they_add_up_past_a_tenth_and_the_tick_runs_every_tenth_of_a_second()
    {
        Init(centre: false);
        player.transform.position = new Vector3(10, 0, 10);
        map.setPlayer(player.transform, marker);
        var placed = marker.anchoredPosition;
        // Each wait of 0.2 seconds covers at least one tick, so every small step is looked at and
        // rejected. Distance is measured from the last placed position, not the last tick, which
        // is why the next 0.03 brings the sum to 0.11 and moves the marker.
        for (int i = 0; i < 4; i++)
        {
            player.transform.position += new Vector3(0.02f, 0, 0);
            stage.Seconds(0.2f);
        }
        Assert.Equal(placed, marker.anchoredPosition); // 0.08 in all: not more than a tenth
        player.transform.position += new Vector3(0.03f, 0, 0);
        stage.Step(8);
        Assert.NotEqual(placed, marker.anchoredPosition);
        Assert.Equal("1127", Text("X")); // (110.11 / 200) × 2048, truncated

        // With a tick time of zero a single frame is enough. The new pixel is 115.11 / 200 × 2048
        // = 1178.7, cut to 1178.
        map.playerTickTime = 0f;
        player.transform.position += new Vector3(5, 0, 0);
        stage.Step();
        Assert.Equal("1178", Text("X"));
    }

    [Fact]
    public void The_icon_turns_by_the_heading_in_radians_only_beyond_a_tenth_of_a_degree()
    {
        Init(centre: false);
        map.setPlayer(player.transform, marker);
        player.transform.eulerAngles = new Vector3(0, 90, 0);
        stage.Seconds(0.2f);
        Assert.Equal(MathF.PI / 2f, iconMaterial.GetFloat("_UVRotation"), 4);
        // A turn of 0.05 degrees would change the value by about 0.0009 radians, enough to fail
        // the comparison at four decimals if it were applied.
        player.transform.eulerAngles = new Vector3(0, 90.05f, 0);
        stage.Seconds(0.2f);
        Assert.Equal(MathF.PI / 2f, iconMaterial.GetFloat("_UVRotation"), 4);
    }

    [Fact]
    public void Objects_keep_their_first_registration_and_are_placed_once()
    {
        Init(centre: false);
        var a = new SceneObject("a");
        a.transform.position = new Vector3(0, 0, 0);
        var markA = (RectTransform)stage.Ui("A").transform;
        var markB = (RectTransform)stage.Ui("B").transform;
        map.addObject(7, a.transform, markA);
        Assert.Equal(new Vector2(1024, 1024), markA.anchoredPosition);
        // Id 7 is already taken, so this call is ignored and the second marker stays at zero
        // instead of moving to the player's pixel.
        map.addObject(7, player.transform, markB);
        Assert.Equal(Vector2.zero, markB.anchoredPosition);
        a.transform.position = new Vector3(50, 0, 50);
        stage.Seconds(0.5f);
        Assert.Equal(new Vector2(1024, 1024), markA.anchoredPosition); // never followed
        map.delObject(7);
        // Id 8 was never added, so removing it must pass without an exception.
        map.delObject(8);
    }
}
