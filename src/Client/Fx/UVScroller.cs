/*
 * The timeWent fields hold both the configured start offsets and the running ones. Awake therefore
 * copies them into the Went fields before Update advances them, and OnDisable copies them back.
 * Start and Update push the running values to the material through WriteOffsets. The unsuffixed
 * fields drive the main texture, those ending in 2 the cutout and those ending in 3 the mask.
 */
using TarnEngine;
using TarnEngine.Rendering;

/// <summary>
/// Scrolls the main, cutout and mask textures of one material slot from the moment its object is
/// active; disabling puts the start offsets back and switches scrolling on for the next enable.
/// </summary>
public class UVScroller : ScriptBehaviour
{
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int CutoutId = Shader.PropertyToID("_Cutout");
    private static readonly int MaskId = Shader.PropertyToID("_Mask");

    [SerializeField] public int targetMaterialSlot;
    [SerializeField] public float speedX;
    [SerializeField] public float speedY;
    [SerializeField] public float speedX2;
    [SerializeField] public float speedY2;
    [SerializeField] public float speedX3;
    [SerializeField] public float speedY3;
    [SerializeField] public float timeWentX;
    [SerializeField] public float timeWentY;
    [SerializeField] public float timeWentX2;
    [SerializeField] public float timeWentY2;
    [SerializeField] public float timeWentX3;
    [SerializeField] public float timeWentY3;
    [SerializeField] public bool play = true;
    [SerializeField] public bool notNeedPause;

    public float WentX, WentY, WentX2, WentY2, WentX3, WentY3;
    public bool hasCutout;
    public bool hasMask;

    private Material? m;

    protected override void Awake()
    {
        var r = GetComponent<Renderer>();
        if (r is not null)
        {
            // These are the renderer's own material instances, so other objects keep their
            // offsets. A slot out of range leaves m null, and WriteOffsets then returns early.
            var mats = r.materials;
            if (targetMaterialSlot >= 0 && targetMaterialSlot < mats.Length)
                m = mats[targetMaterialSlot];
        }
        var first = GetComponent<UVScroller>() ?? this;
        WentX = first.timeWentX;
        WentY = first.timeWentY;
        WentX2 = first.timeWentX2;
        WentY2 = first.timeWentY2;
        WentX3 = first.timeWentX3;
        WentY3 = first.timeWentY3;
    }

    /// <summary>
    /// Shows the start offsets even when play is false and Update never writes.
    /// </summary>
    protected override void Start() => WriteOffsets();

    protected override void Update()
    {
        if (!play)
            return;
        float dt = notNeedPause ? Time.deltaTime : Time.unscaledDeltaTime;
        // Each axis adds speed times frame time: speed 2 over a frame of 0.05 s adds 0.1. The sums
        // are not wrapped.
        timeWentY += dt * speedY;
        timeWentX += dt * speedX;
        timeWentY2 += dt * speedY2;
        timeWentX2 += dt * speedX2;
        timeWentY3 += dt * speedY3;
        timeWentX3 += dt * speedX3;
        WriteOffsets();
    }

    private void WriteOffsets()
    {
        if (m is null)
            return;
        m.SetTextureOffset(MainTexId, new Vector2(timeWentX, timeWentY));
        // The flags are only ever set, never cleared; a flag already true makes the write below
        // happen without a property check.
        if (m.HasProperty(CutoutId))
            hasCutout = true;
        if (m.HasProperty(MaskId))
            hasMask = true;
        if (hasCutout)
            m.SetTextureOffset(CutoutId, new Vector2(timeWentX2, timeWentY2));
        if (hasMask)
            m.SetTextureOffset(MaskId, new Vector2(timeWentX3, timeWentY3));
    }

    /// <summary>
    /// Only fields are reset here; the material receives them at the next write after the object is
    /// enabled again.
    /// </summary>
    protected override void OnDisable()
    {
        var first = GetComponent<UVScroller>() ?? this;
        first.play = true;
        first.timeWentX = WentX;
        first.timeWentY = WentY;
        first.timeWentX2 = WentX2;
        first.timeWentY2 = WentY2;
        first.timeWentX3 = WentX3;
        first.timeWentY3 = WentY3;
    }
}
