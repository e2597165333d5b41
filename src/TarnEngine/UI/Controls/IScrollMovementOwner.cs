namespace TarnEngine.UI;

/// <summary>The scroll view a <see cref="ScrollMovement"/> moves: the steps each kind of view takes its own way.</summary>
public interface IScrollMovementOwner
{
    /// <summary>Lays the view out once before it is first measured.</summary>
    void EnsureLayout();

    /// <summary>Measures the view and the content into the movement's bounds.</summary>
    void UpdateBounds();

    /// <summary>Moves the content, keeping it still on an axis that does not scroll.</summary>
    void SetContentAnchoredPosition(Vector2 position);

    /// <summary>Moves the content so the normalised position on <paramref name="axis"/> reads <paramref name="value"/>.</summary>
    void SetNormalizedPosition(float value, int axis);

    float GetNormalizedPosition(int axis);

    /// <summary>The scroll bar's handle share on <paramref name="axis"/> while the content is <paramref name="offset"/> past its edge.</summary>
    float GetScrollbarSize(int axis, float offset);
}
