/*
 * Checks a page that can be swiped sideways: a long enough swipe asks Lua to turn, and a shorter
 * one lets the page spring back. The tests call the drag handlers directly with hand-made pointer
 * events, so neither raycasting nor the event system's drag threshold plays a part. The callback
 * set in the constructor appends directions to the Lua table `turns`, and `Turns` reads them back.
 */
using Quarnel.UI;
using TarnEngine;
using TarnEngine.EventSystems;
using TarnEngine.Lua;
using TarnEngine.UI;

namespace Client.Tests.UI.Widgets;

public sealed class UIDragPageTests : IDisposable
{
    private readonly ListScene ui = new();
    private readonly UIDragPage page;
    private readonly RectTransform rect;

    /// <summary>A 300 x 200 page resting at the centre of the canvas.</summary>
    public UIDragPageTests()
    {
        var so = new SceneObject("page", typeof(RectTransform));
        so.transform.SetParent(ui.Root.transform, false);
        rect = ListScene.Rect(so);
        rect.sizeDelta = new Vector2(300, 200);
        page = so.AddComponent<UIDragPage>();
        ui.Host.Lua.DoString("turns = {}");
        page.SetNextPageFunction((LuaFunctionRef)ui.Host.Lua.DoString("return function(dir) turns[#turns + 1] = dir end")[0]!);
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Needs a current event system, which the `ui` field has set up before any test body runs.
    /// </summary>
    private PointerEventData At(float x, float y) => new(EventSystem.current!) { position = new Vector2(x, y) };

    private string Turns() => (string)ui.Host.Lua.DoString("return table.concat(turns, ',')")[0]!;

    /// <summary>
    /// The page is dragged in two halves that add up to `dx`, with y held constant so that vertical
    /// movement would show.
    /// </summary>
    private void Swipe(float dx)
    {
        page.OnBeginDrag(At(640, 360));
        page.OnDrag(At(640 + dx / 2, 360));
        page.OnDrag(At(640 + dx, 360));
        page.OnEndDrag(At(640 + dx, 360));
    }

    [Theory]
    [InlineData(60f, "0")]    // exactly the turning distance, forwards
    [InlineData(-80f, "1")]
    [InlineData(59f, "")]     // one unit short: springs back
    public void A_swipe_of_the_turning_distance_asks_the_scripts_to_turn_and_a_shorter_one_springs_back(float dx, string turns)
    {
        Swipe(dx);
        Assert.Equal(turns, Turns());
        ui.Step(30);
        // After a turn the page stays where the swipe left it, because this callback merely
        // records the direction and does not move it.
        Assert.Equal(turns == "" ? 0f : dx, rect.anchoredPosition.x);
        Assert.Equal(0f, rect.anchoredPosition.y);
    }

    [Fact]
    public void The_spring_back_moves_in_whole_units_and_a_turn_slides_the_page_out_on_its_side()
    {
        page.OnBeginDrag(At(640, 360));
        // 10.7 is below the turning distance of 60 and has a fraction, so the whole-number check
        // covers a start between units.
        page.OnDrag(At(650.7f, 360));
        page.OnEndDrag(At(650.7f, 360));
        var seen = new List<float>();
        for (int i = 0; i < 25; i++)
        {
            ui.Step();
            seen.Add(rect.anchoredPosition.x);
        }
        Assert.All(seen, x => Assert.Equal(MathF.Truncate(x), x));
        Assert.Equal(0f, seen[^1]);

        page.GoToNext(); // at rest: out on the negative side
        // The page is 300 wide, so sliding out on the negative side ends at -300.
        ui.Step(30);
        Assert.Equal(-300f, rect.anchoredPosition.x);
    }
}
