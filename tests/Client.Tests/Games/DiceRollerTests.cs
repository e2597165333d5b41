/*
 * Checks how a die rolls, rolls again, refuses a roll and rolls as one of a pair, on a headless
 * engine that advances 0.1 s a frame. xUnit builds a new instance per test, so the constructor and
 * Dispose give each test its own engine. Die builds a roller, RollDice starts its tweens and
 * returns the length of the roll, and Step then moves time on so that poses can be read.
 */
using GamePlay;
using Tarn.Platform.Tweening;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;

namespace Client.Tests.Games;

public sealed class DiceRollerTests : IDisposable
{
    private readonly Engine engine;

    public DiceRollerTests()
    {
        // The tween list is static and would carry over between tests, upsetting the ActiveCount
        // checks.
        Tweens.Clear();
        engine = Engine.Start(new HeadlessHost(new RaylibGlyphRasteriser()) { FrameStep = 0.1f });
    }

    public void Dispose()
    {
        Tweens.Clear();
        engine.Shutdown();
    }

    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
            engine.Step();
    }

    private static DiceRoller Die(string name = "die", float rotationSpeed = 1000f)
    {
        var so = new SceneObject(name);
        so.transform.localPosition = new Vector3(5, 0, 0);
        var cube = new SceneObject("cube");
        cube.transform.SetParent(so.transform, false);
        // The roller is added while its object is inactive, so its fields are filled before the
        // object goes active.
        so.SetActive(false);
        var die = so.AddComponent<DiceRoller>();
        die.DurationTime = 2f;
        die.RevolutionRadius = 1f;
        die.RevolutionSpeed = 6f;
        die.RotationSpeed = rotationSpeed;
        die.DiceTransform = cube.transform;
        so.SetActive(true);
        return die;
    }

    private static float Angle(Quaternion a, Quaternion b) => Quaternion.Angle(a, b);

    [Fact]
    public void A_roll_travels_round_its_rest_point_stops_spinning_at_a_full_turn_and_shows_the_face()
    {
        var die = Die();
        // The 2 s duration comes back as 2.5 s: the roll lasts half a second longer than
        // DurationTime.
        Assert.Equal(2.5f, die.RollDice(3));
        Step(1);
        Assert.Equal(1f, Vector3.Distance(new Vector3(5, 0, 0), die.transform.localPosition), 3);
        Assert.False(die.IsStopping);

        Step(10); // the spin has slowed below the stop speed about a second in
        Assert.True(die.IsStopping);

        // Now 21 frames or 2.1 s in: the turn has settled on face 3 while the travel still runs.
        Step(10);
        Assert.True(Angle(Quaternion.Euler(90, 0, 0), die.transform.localRotation) < 0.5f);
        Assert.True(Angle(Quaternion.identity, die.DiceTransform!.localRotation) < 0.5f);

        Step(5); // travel ends at 2.5 s
        var rest = die.transform.localPosition;
        Step(5);
        Assert.Equal(rest, die.transform.localPosition);
        Assert.Equal(0f, die.curRevolutionSpeed);
    }

    [Fact]
    public void A_second_roll_stops_the_first_and_starts_again_from_where_the_die_is()
    {
        var die = Die();
        die.RollDice(1);
        Step(8);
        var pose = die.transform.localRotation;
        int running = Tweens.ActiveCount;
        Assert.Equal(2.5f, die.RollDice(6));
        Assert.False(die.IsStopping);
        Assert.Equal(6f, die.curRevolutionSpeed);
        // Had the first roll's tweens survived, more than three would be active here.
        Assert.Equal(3, Tweens.ActiveCount);
        Assert.True(running >= 3);
        Step(1);
        // One frame in, the die must still be near its old pose; a jump to face 6, whose pose is
        // the identity, would fail.
        Assert.True(Angle(pose, die.transform.localRotation) < 0.25f * Angle(pose, Quaternion.identity));
        Step(25);
        Assert.True(Angle(Quaternion.identity, die.transform.localRotation) < 0.5f);
    }

    [Fact]
    public void A_slow_spin_stops_on_the_first_frame_and_an_idle_die_refuses()
    {
        var die = Die(rotationSpeed: 200f);
        die.RollDice(2);
        // No frame has been stepped yet: RollDice itself finds that 200 is already below the stop
        // speed.
        Assert.True(die.IsStopping);

        die.enabled = false;
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Equal(-1f, die.RollDice(4));
        die.enabled = true;
        Assert.Throws<ArgumentOutOfRangeException>(() => die.RollDice(7));
        Assert.Equal(0, Tweens.ActiveCount);
        // The number is stored before it is range-checked, so the refused 7 remains in TargetNum.
        Assert.Equal(7, die.TargetNum);
    }

    [Fact]
    public void Both_dice_roll_together_for_the_longer_time_unless_one_is_missing()
    {
        var mgr = new SceneObject("dice").AddComponent<DiceRollerMgr>();
        var left = Die("left");
        var right = Die("right");
        right.DurationTime = 3f;
        mgr.leftDiceRoller = left;
        Assert.Equal(-1f, mgr.StartDiceRoll(1, 2));
        Assert.Equal(0, Tweens.ActiveCount);

        mgr.rightDiceRoller = right;
        Assert.Equal(3.5f, mgr.StartDiceRoll(1, 2));
        right.sceneObject.SetActive(false);
        // The inactive right die answers -1, so the longer time is the left one's 2 + 0.5 s.
        Assert.Equal(2.5f, mgr.StartDiceRoll(5, 5));
        left.sceneObject.SetActive(false);
        Assert.Equal(-1f, mgr.StartDiceRoll(5, 5));
    }
}
