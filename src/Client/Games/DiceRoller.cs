using System.Collections;
using Tarn.Platform.Tweening;
using TarnEngine;
using TarnEngine.Lua;

namespace GamePlay;

/// <summary>
/// One die of the dice game: it travels in a circle round its rest point, spins, slows down and comes to
/// rest showing the face the scripts asked for. The result is the scripts'; the die only animates to it.
/// </summary>
[LuaClass]
public class DiceRoller : ScriptBehaviour
{
    private static readonly Vector3[] Num2Rotation =
    [
        new(0f, 0f, 180f), new(0f, 0f, 270f), new(90f, 0f, 0f), new(0f, 0f, 90f), new(270f, 0f, 0f), new(0f, 0f, 0f),
    ];

    private readonly List<Tween> tweeners = [];
    private Vector3 center;
    private float startTime;
    private float rotationAngle;
    private bool isStopping;
    private Routine? doRollCoroutine;

    /// <summary>Seconds of the roll.</summary>
    [SerializeField, LuaIgnore] public float DurationTime { get; set; }

    /// <summary>Radius of the travel round the rest point, in local units.</summary>
    [SerializeField, LuaIgnore] public float RevolutionRadius { get; set; }

    /// <summary>Starting angular speed of the travel, radians per second.</summary>
    [SerializeField, LuaIgnore] public float RevolutionSpeed { get; set; }

    /// <summary>True travels with increasing angle.</summary>
    [SerializeField, LuaIgnore] public bool RevolutionInverse { get; set; }

    /// <summary>Starting spin speed, degrees per second.</summary>
    [SerializeField, LuaIgnore] public float RotationSpeed { get; set; }

    /// <summary>Spin speed below which the final stop begins, degrees per second.</summary>
    [SerializeField, LuaIgnore] public float StopRotationSpeed { get; set; } = 300f;

    [SerializeField, LuaIgnore] public float StopRotationDuration { get; set; } = 1f;

    /// <summary>Spin axis in the spinning part's own space.</summary>
    [SerializeField, LuaIgnore] public Vector3 RotationAxle { get; set; } = Vector3.one;

    /// <summary>The child that spins; this object carries the face orientation and the travel.</summary>
    [SerializeField, LuaIgnore] public Transform? DiceTransform { get; set; }

    [LuaIgnore] public int TargetNum { get; private set; }

    [LuaIgnore] public float curRevolutionSpeed { get; private set; }

    [LuaIgnore] public float curRotationSpeed { get; private set; }

    [LuaIgnore] public bool IsStopping => isStopping;

    /// <summary>The face orientation (Euler degrees) of face 1–6.</summary>
    [LuaIgnore]
    public static Vector3 FaceRotation(int face) => Num2Rotation[face - 1];

    protected override void Awake()
    {
        center = transform.localPosition;
        curRevolutionSpeed = RevolutionSpeed;
        curRotationSpeed = RotationSpeed;
    }

    /// <summary>Starts a roll that ends on face <paramref name="targetPoint"/>; returns the seconds until the die rests, or -1 when it is inactive.</summary>
    public float RollDice(int targetPoint)
    {
        if (!isActiveAndEnabled)
            return -1f;
        StopRoll();
        rotationAngle = 0f;
        startTime = TarnEngine.Random.Range(0, 1000);
        isStopping = false;
        TargetNum = targetPoint;
        if (targetPoint is < 1 or > 6)
            throw new ArgumentOutOfRangeException(nameof(targetPoint), targetPoint, "A die has faces 1 to 6.");

        tweeners.Add(transform.TweenLocalRotate(Quaternion.Euler(Num2Rotation[TargetNum - 1]), DurationTime));
        curRevolutionSpeed = RevolutionSpeed;
        curRotationSpeed = RotationSpeed;
        tweeners.Add(Tweens.To(() => curRevolutionSpeed, v => curRevolutionSpeed = v, 0f, DurationTime + 0.5f));
        tweeners.Add(Tweens.To(() => curRotationSpeed, v => curRotationSpeed = v, StopRotationSpeed - 1f, DurationTime - StopRotationDuration));
        doRollCoroutine = StartRoutine(DoRoll());
        return DurationTime + 0.5f;
    }

    private IEnumerator DoRoll()
    {
        while (curRevolutionSpeed > 0f)
        {
            float dt = Time.deltaTime;
            startTime += RevolutionInverse ? curRevolutionSpeed * dt : -curRevolutionSpeed * dt;
            transform.localPosition = center + new Vector3(MathF.Cos(startTime) * RevolutionRadius, 0f, MathF.Sin(startTime) * RevolutionRadius);
            rotationAngle = (rotationAngle + curRotationSpeed * dt) % 360f;
            if (curRotationSpeed > StopRotationSpeed)
            {
                Spin(rotationAngle);
            }
            else if (!isStopping)
            {
                isStopping = true;
                tweeners.Add(Tweens.Value(rotationAngle, 360f, StopRotationDuration, Spin));
            }
            yield return null;
        }
    }

    private void Spin(float angle)
    {
        if (DiceTransform is null || !DiceTransform)
            return;
        DiceTransform.localRotation = Quaternion.identity;
        DiceTransform.Rotate(RotationAxle, angle, Space.Self);
    }

    private void StopRoll()
    {
        foreach (var t in tweeners)
            t.Kill(false);
        tweeners.Clear();
        if (doRollCoroutine is not null)
        {
            StopRoutine(doRollCoroutine);
            doRollCoroutine = null;
        }
    }

    protected override void OnDisable() => StopRoll();
}
