namespace TarnEngine.UI;

/// <summary>
/// The movement rules of a scrolled content, shared by every scroll view: how far it must come back to
/// cover its view, how a drag past an edge stretches, how the wheel maps to a move, and how inertia and
/// the elastic return carry it after a release.
/// </summary>
public static class ScrollMotion
{
    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to cover the view.</summary>
    public static Vector2 Offset(ScrollRect.MovementType movement, bool horizontal, bool vertical, Bounds view, Bounds content, Vector2 delta)
    {
        var offset = Vector2.zero;
        if (movement == ScrollRect.MovementType.Unrestricted)
            return offset;
        Vector2 min = content.min, max = content.max;
        if (horizontal)
        {
            min.x += delta.x;
            max.x += delta.x;
            if (min.x > view.min.x)
                offset.x = view.min.x - min.x;
            else if (max.x < view.max.x)
                offset.x = view.max.x - max.x;
        }
        if (vertical)
        {
            min.y += delta.y;
            max.y += delta.y;
            if (max.y < view.max.y)
                offset.y = view.max.y - max.y;
            else if (min.y > view.min.y)
                offset.y = view.min.y - min.y;
        }
        return offset;
    }

    /// <summary>
    /// Where a drag puts the content: it follows the pointer, and past an edge an elastic view lets it
    /// go only part of the way (<paramref name="rubberScale"/> times the usual stretch).
    /// </summary>
    public static Vector2 DragPosition(ScrollRect.MovementType movement, bool horizontal, bool vertical, Bounds view, Bounds content,
        Vector2 current, Vector2 wanted, float rubberScale)
    {
        var offset = Offset(movement, horizontal, vertical, view, content, wanted - current);
        var position = wanted + offset;
        if (movement == ScrollRect.MovementType.Elastic)
        {
            if (offset.x != 0f)
                position.x -= RubberDelta(offset.x, view.size.x) * rubberScale;
            if (offset.y != 0f)
                position.y -= RubberDelta(offset.y, view.size.y) * rubberScale;
        }
        return position;
    }

    /// <summary>
    /// The move of one wheel step: the wheel turns towards the top of a list while the screen's y grows
    /// upwards, and a view that scrolls one way takes the larger of the wheel's two axes.
    /// </summary>
    public static Vector2 WheelDelta(Vector2 scrollDelta, bool horizontal, bool vertical)
    {
        var delta = scrollDelta;
        delta.y *= -1f;
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y))
                delta.y = delta.x;
            delta.x = 0f;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x))
                delta.x = delta.y;
            delta.y = 0f;
        }
        return delta;
    }

    /// <summary>
    /// One frame of a released content: an axis past its edge springs back (elastic), another coasts and
    /// slows down (inertia) or stops. Returns the new position; <paramref name="velocity"/> is updated.
    /// </summary>
    public static Vector2 Release(ScrollRect.MovementType movement, bool inertia, float elasticity, float decelerationRate,
        Vector2 current, Vector2 offset, ref Vector2 velocity, float dt)
    {
        var position = current;
        for (int axis = 0; axis < 2; axis++)
        {
            if (movement == ScrollRect.MovementType.Elastic && offset[axis] != 0f)
            {
                float speed = velocity[axis];
                position[axis] = Mathf.SmoothDamp(current[axis], current[axis] + offset[axis], ref speed, elasticity, float.PositiveInfinity, dt);
                velocity[axis] = speed;
            }
            else if (inertia)
            {
                velocity[axis] *= MathF.Pow(decelerationRate, dt);
                if (MathF.Abs(velocity[axis]) < 1f)
                    velocity[axis] = 0f;
                position[axis] += velocity[axis] * dt;
            }
            else
            {
                velocity[axis] = 0f;
            }
        }
        return position;
    }

    /// <summary>The velocity a drag leaves behind: eased towards the last frame's move.</summary>
    public static Vector2 DragVelocity(Vector2 velocity, Vector2 moved, float dt) =>
        Vector2.Lerp(velocity, moved / dt, Mathf.Clamp01(dt * 10f));

    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);
}
