namespace TarnEngine.Rendering;

/// <summary>The renderers under <see cref="meshTransform"/> receive the projected shadow of <see cref="projector"/>.</summary>
public sealed class MeshShadowReceiver : ScriptBehaviour
{
    private static List<MeshShadowReceiver> Enabled => EngineWorld.Current.State<List<MeshShadowReceiver>>();

    /// <summary>The geometry that receives; this object when null.</summary>
    [SerializeField] public Transform? meshTransform { get; set; }

    /// <summary>The projector whose shadow is received; the one on this object when null.</summary>
    [SerializeField] public LightProjector? projector { get; set; }

    /// <summary>Redraw the silhouette only when the projector's view moved, not every frame.</summary>
    [SerializeField] public bool updateOnlyWhenProjectorMoved { get; set; }

    internal static List<MeshShadowReceiver> enabledReceivers => Enabled;

    internal LightProjector? activeProjector => projector is { isActiveAndEnabled: true } p ? p : sceneObject.GetComponent<LightProjector>() is { isActiveAndEnabled: true } own ? own : null;

    protected override void OnEnable()
    {
        if (!Enabled.Contains(this))
            Enabled.Add(this);
    }

    protected override void OnDisable() => Enabled.Remove(this);
}
