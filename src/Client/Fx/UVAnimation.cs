/*
 * Begin captures the shared material and its offset once, Update moves a local offset and writes
 * it each frame, and disabling or destroying writes the captured offset back.
 */
using TarnEngine;
using TarnEngine.Rendering;

/// <summary>
/// Moves the main texture offset of the renderer's shared material along a direction or two curves, and
/// puts the earlier offset back when disabled; every user of that material moves with it.
/// </summary>
public class UVAnimation : ScriptBehaviour
{
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    [SerializeField] public bool allowCurve;
    [SerializeField] public AnimationCurve? curveX;
    [SerializeField] public AnimationCurve? curveY;
    [SerializeField] public Vector2 Direction;
    [SerializeField] public float Speed;

    public Material? mat;
    public float mTime;
    public Vector2 oldOffset;
    public Vector2 localOffset;

    protected override void OnEnable() => Begin();

    protected override void Start() => Begin();

    private void Begin()
    {
        mTime = 0f;
        // Once taken, the material and its old offset are kept. Capturing again could store a
        // scrolled offset as the one to restore. Only the curve time restarts.
        if (mat is not null)
            return;
        mat = GetComponent<Renderer>()?.sharedMaterial;
        if (mat is null)
            return;
        oldOffset = mat.HasProperty(MainTexId) ? mat.GetTextureOffset(MainTexId) : Vector2.zero;
        localOffset = oldOffset;
    }

    protected override void Update()
    {
        if (allowCurve && curveX is not null && curveY is not null)
        {
            mTime += Time.deltaTime;
            // Curve values replace the offset outright and are not added to oldOffset.
            localOffset = new Vector2(curveX.Evaluate(mTime), curveY.Evaluate(mTime));
        }
        else
        {
            // Direction (1, 0) with speed 0.5 and a frame of 0.02 s adds 0.01 to x.
            localOffset += Direction * (Time.deltaTime * Speed);
        }
        Write();
    }

    private void Write()
    {
        if (mat is not null && mat.HasProperty(MainTexId))
            mat.SetTextureOffset(MainTexId, localOffset);
    }

    protected override void OnDisable()
    {
        localOffset = oldOffset;
        Write();
    }

    protected override void OnDestroy()
    {
        localOffset = oldOffset;
        Write();
    }
}
