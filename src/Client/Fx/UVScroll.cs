/*
 * Awake picks one material and notes which textures it has; TurnOn loads the start offsets, and
 * Update then advances and writes them until TurnOff. The current offsets live in private fields,
 * so the serialized start values stay unchanged between plays.
 */
using TarnEngine;
using TarnEngine.Rendering;

/// <summary>
/// Scrolls the main, cutout and mask textures of one material of its renderer while switched on by the
/// effect's playback; every play restarts from the start offsets. Animates the renderer's own copy.
/// </summary>
public class UVScroll : ScriptBehaviour
{
    private static readonly int CutoutId = Shader.PropertyToID("_Cutout");
    private static readonly int MaskId = Shader.PropertyToID("_Mask");

    [SerializeField] public int materialIndex;
    [SerializeField] public Vector2 maintexSpeed;
    [SerializeField] public Vector2 cutoutSpeed;
    [SerializeField] public Vector2 maskSpeed;
    [SerializeField] public Vector2 maintexOffset;
    [SerializeField] public Vector2 cutoutOffset;
    [SerializeField] public Vector2 maskOffset;
    [SerializeField] public bool ignoreTimescale;

    public bool isPlaying;
    public bool hasCutout;
    public bool hasMask;

    private Vector2 _curMaintexOffset;
    private Vector2 _curCutoutOffset;
    private Vector2 _curMaskOffset;
    private Material? _mat;

    protected override void Awake()
    {
        isPlaying = false;
        var r = GetComponent<Renderer>();
        if (r is null)
            return;
        // Reading materials gives this renderer its own instances, so scrolling does not move
        // other objects that share the asset.
        var mats = r.materials;
        // A slot out of range or empty leaves _mat null, and Update then does nothing.
        if (materialIndex < 0 || materialIndex >= mats.Length || mats[materialIndex] is not { } m)
            return;
        _mat = m;
        hasCutout = m.HasProperty(CutoutId);
        hasMask = m.HasProperty(MaskId);
    }

    public void TurnOn()
    {
        // Nothing is written to the material here; the next Update does it. A start offset of 0.5
        // with speed 1 and a frame of 0.1 s is first shown as 0.6.
        _curMaintexOffset = maintexOffset;
        _curCutoutOffset = cutoutOffset;
        _curMaskOffset = maskOffset;
        isPlaying = true;
    }

    public void TurnOff() => isPlaying = false;

    protected override void Update()
    {
        if (!isPlaying || _mat is null)
            return;
        float dt = ignoreTimescale ? Time.unscaledDeltaTime : Time.deltaTime;
        // A texture with zero speed is skipped entirely, so its start offset is not written
        // either.
        if (maintexSpeed != Vector2.zero)
        {
            _curMaintexOffset += maintexSpeed * dt;
            _mat.mainTextureOffset = _curMaintexOffset;
        }
        if (cutoutSpeed != Vector2.zero && hasCutout)
        {
            _curCutoutOffset += cutoutSpeed * dt;
            _mat.SetTextureOffset(CutoutId, _curCutoutOffset);
        }
        if (maskSpeed != Vector2.zero && hasMask)
        {
            _curMaskOffset += maskSpeed * dt;
            _mat.SetTextureOffset(MaskId, _curMaskOffset);
        }
    }
}
