namespace VeskFramework;

/// <summary>A rectangle turned by an angle about the vertical axis: width along the local X, height along the local Z.</summary>
public sealed class Box2DTrigger : BaseTrigger
{
    public float halfWidth;
    public float halfHeight;
    public float cosAngle;
    public float sinAngle;

    public Box2DTrigger(int id, float centerX, float centerY, float width, float height, float angle) =>
        SetData(id, centerX, centerY, width, height, angle);

    public void SetData(int id, float centerX, float centerY, float width, float height, float angle)
    {
        Id = id;
        center = new TarnEngine.Vector2(centerX, centerY);
        halfWidth = width * 0.5f;
        halfHeight = height * 0.5f;
        // Degrees to radians by 57.3, as the trigger data was authored against.
        float radians = angle / 57.3f;
        cosAngle = MathF.Cos(radians);
        sinAngle = MathF.Sin(radians);
    }

    public override bool IsInTrigger(float x, float y)
    {
        float dx = x - center.x, dy = y - center.y;
        return Math.Abs(dx * cosAngle - dy * sinAngle) <= halfWidth && Math.Abs(dy * cosAngle + dx * sinAngle) <= halfHeight;
    }

    public override int GetTriggerType() => TriggerSystem.TRIGGER_TYPE_BOX_2D;
}
