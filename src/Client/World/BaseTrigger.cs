using TarnEngine;

namespace VeskFramework;

/// <summary>A two-dimensional trigger area on the horizontal plane (y holds the world Z).</summary>
public abstract class BaseTrigger
{
    public int Id;
    public Vector2 center;
    public TriggerController? relateCtrl;

    public abstract bool IsInTrigger(float x, float y);

    public abstract int GetTriggerType();
}
