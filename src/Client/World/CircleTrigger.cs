/*
 * Tests whether a point lies in a circle on the horizontal plane by comparing squared distances,
 * with the edge itself counted as inside.
 */
namespace VeskFramework;

public sealed class CircleTrigger : BaseTrigger
{
    public float radiusSquare;

    public CircleTrigger(int id, float centerX, float centerY, float radius) => SetData(id, centerX, centerY, radius);

    public void SetData(int id, float centerX, float centerY, float radius)
    {
        Id = id;
        center = new TarnEngine.Vector2(centerX, centerY);
        // Squared once here so that IsInTrigger needs no square root: radius 3 is kept as 9.
        radiusSquare = radius * radius;
    }

    public override bool IsInTrigger(float x, float y)
    {
        float dx = x - center.x, dy = y - center.y;
        return dx * dx + dy * dy <= radiusSquare;
    }

    public override int GetTriggerType() => TriggerSystem.TRIGGER_TYPE_CIRCLE;
}
