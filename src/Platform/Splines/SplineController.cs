using TarnEngine;

namespace Tarn.Platform.Splines;

/// <summary>
/// Moves its object along a <see cref="Spline"/> at a set speed, from an initial relative position to the
/// end, where it raises <see cref="onEndReached"/> once and stops. Scaled game time, main thread only.
/// </summary>
public sealed class SplineController : ScriptBehaviour
{
    private bool playing;

    [SerializeField]
    public Spline? spline { get; set; }

    /// <summary>Units of path per second.</summary>
    [SerializeField]
    public float speed { get; set; } = 5f;

    [SerializeField]
    public SplineSpace space { get; set; } = SplineSpace.World;

    [SerializeField]
    public SplineOrientation orientation { get; set; } = SplineOrientation.ControlPoints;

    /// <summary>Whether a restart plays at once.</summary>
    [SerializeField]
    public bool autoPlay { get; set; } = true;

    /// <summary>Where a restart or a prepare puts the object, 0..1.</summary>
    [SerializeField]
    public float initialPosition { get; set; }

    /// <summary>The relative position along the path, 0..1; <see cref="ApplyPosition"/> places the object there.</summary>
    public float position { get; set; }

    /// <summary>Raised when a run reaches the end; none means nobody listens.</summary>
    public SplineEvent? onEndReached { get; set; } = new();

    public bool isPlaying => playing;

    public void Play()
    {
        if (spline == null)
            return;
        playing = true;
    }

    public void Stop() => playing = false;

    /// <summary>Back to the initial position, placed there; plays when <see cref="autoPlay"/> is on.</summary>
    public void Restart()
    {
        Prepare();
        if (autoPlay)
            Play();
    }

    /// <summary>Places the object at the initial position without playing.</summary>
    public void Prepare()
    {
        playing = false;
        position = Mathf.Clamp01(initialPosition);
        ApplyPosition();
    }

    /// <summary>Moves by a relative amount, clamped to the path, and places the object; raises no event.</summary>
    public void Warp(float delta)
    {
        position = Mathf.Clamp01(position + delta);
        ApplyPosition();
    }

    public void ApplyPosition()
    {
        if (spline == null)
            return;
        var p = spline.GetPosition(position);
        Quaternion? r = orientation switch
        {
            SplineOrientation.ControlPoints => spline.GetRotation(position),
            SplineOrientation.PathDirection when spline.GetTangent(position).sqrMagnitude > 1e-10f => Quaternion.LookRotation(spline.GetTangent(position)),
            _ => null,
        };
        if (space == SplineSpace.Parent)
        {
            transform.localPosition = p;
            if (r is { } lr)
                transform.localRotation = lr;
        }
        else
        {
            transform.position = p;
            if (r is { } wr)
                transform.rotation = wr;
        }
    }

    protected override void Update()
    {
        if (!playing || spline == null)
            return;
        float length = spline.length;
        position = length > 0f ? Mathf.Clamp01(position + speed * Time.deltaTime / length) : 1f;
        ApplyPosition();
        if (position < 1f)
            return;
        playing = false;
        onEndReached?.Invoke(this);
    }
}
