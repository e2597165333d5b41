using TarnEngine;

namespace VeskFramework;

/// <summary>
/// A box of fog: the box collider on its object only describes the box. Its fog weighs in from 0 at
/// the box's x and z faces to 1 at <see cref="transitionDist"/> inside them.
/// </summary>
public sealed class FogVolume : ScriptBehaviour
{
    /// <summary>Distance inside the box, in local units, over which the weight rises to 1; at least 1.</summary>
    [SerializeField]
    public float transitionDist { get; set; } = 20f;

    /// <summary>The volume's fog; only colour, start and end take part in the mix.</summary>
    public FogParam fogParam { get; } = new();

    [SerializeField]
    public Color fogColor
    {
        get => fogParam.fogColor;
        set => fogParam.fogColor = value;
    }

    [SerializeField]
    public float fogStart
    {
        get => fogParam.fogStart;
        set => fogParam.fogStart = value;
    }

    [SerializeField]
    public float fogEnd
    {
        get => fogParam.fogEnd;
        set => fogParam.fogEnd = value;
    }

    internal BoxCollider? box { get; private set; }

    /// <summary>Clamps edited values (start at least 0, end beyond start, transition at least 1) and schedules an update.</summary>
    public void OnValidate()
    {
        if (fogParam.fogStart < 0f)
            fogParam.fogStart = 0f;
        if (fogParam.fogEnd <= fogParam.fogStart)
            fogParam.fogEnd = fogParam.fogStart + 0.1f;
        if (transitionDist < 1f)
            transitionDist = 1f;
        FogManager.ScheduleUpdate();
    }

    protected override void OnEnable()
    {
        box = GetComponent<BoxCollider>();
        if (box == null)
            return;
        box.enabled = false;
        box.isTrigger = true;
        FogManager.RegisterVolume(this);
    }

    protected override void OnDisable() => FogManager.UnRegisterVolume(this);
}
