namespace TarnEngine.EventSystems;

/// <summary>One object under a screen point, with what orders it against the others.</summary>
public struct RaycastResult
{
    public SceneObject? sceneObject { get; set; }

    /// <summary>The raycaster that found the hit.</summary>
    public BaseRaycaster? module { get; set; }

    /// <summary>Distance from the event camera; 0 for overlay canvases.</summary>
    public float distance { get; set; }

    /// <summary>Position of the hit in its raycaster's own result list.</summary>
    public float index { get; set; }

    /// <summary>The graphic's draw depth in its canvas; later drawn means higher.</summary>
    public int depth { get; set; }

    public int sortingOrder { get; set; }

    public Vector3 worldPosition { get; set; }

    public Vector3 worldNormal { get; set; }

    public Vector2 screenPosition { get; set; }

    public readonly bool isValid => module is not null && sceneObject is not null && sceneObject;

    public void Clear() => this = default;

    public override readonly string ToString() =>
        isValid ? $"{sceneObject!.name} (depth {depth}, order {sortingOrder}, distance {distance})" : "(none)";
}
