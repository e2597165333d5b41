namespace TarnEngine.UI;

/// <summary>Fades, and switches raycasts and interaction off for, everything below its object.</summary>
public class CanvasGroup : UIBehaviour
{
    private float alphaField = 1f;
    private bool ignoreParentGroupsField;

    [SerializeField]
    public float alpha
    {
        get => alphaField;
        set { if (SetField(ref alphaField, Mathf.Clamp01(value))) CanvasSystem.MarkOrderDirty(); }
    }

    [SerializeField]
    public bool interactable { get; set; } = true;

    [SerializeField]
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>Stops the groups above from applying here.</summary>
    [SerializeField]
    public bool ignoreParentGroups
    {
        get => ignoreParentGroupsField;
        set { if (SetField(ref ignoreParentGroupsField, value)) CanvasSystem.MarkOrderDirty(); }
    }

    protected override void OnEnable() => CanvasSystem.MarkOrderDirty();

    protected override void OnDisable() => CanvasSystem.MarkOrderDirty();
}
