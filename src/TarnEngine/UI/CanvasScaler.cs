namespace TarnEngine.UI;

/// <summary>Sets the scale factor of the screen-space root canvas on its object from the screen size.</summary>
public class CanvasScaler : UIBehaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight = 0,
        Expand = 1,
        Shrink = 2,
    }

    [SerializeField]
    public ScaleMode uiScaleMode { get; set; }

    /// <summary>The scale of the constant-pixel-size mode.</summary>
    [SerializeField]
    public float scaleFactor { get; set; } = 1f;

    [SerializeField]
    public Vector2 referenceResolution { get; set; } = new(800f, 600f);

    [SerializeField]
    public ScreenMatchMode screenMatchMode { get; set; }

    /// <summary>0 matches the width, 1 the height, values between blend them logarithmically.</summary>
    [SerializeField]
    public float matchWidthOrHeight { get; set; }

    [SerializeField]
    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The scale the screen size gives, before it is put on the canvas.</summary>
    public static float ScaleFor(Vector2 screen, Vector2 reference, ScreenMatchMode mode, float match)
    {
        if (reference.x <= 0f || reference.y <= 0f || screen.x <= 0f || screen.y <= 0f)
            return 1f;
        var w = screen.x / reference.x;
        var h = screen.y / reference.y;
        return mode switch
        {
            ScreenMatchMode.Expand => MathF.Min(w, h),
            ScreenMatchMode.Shrink => MathF.Max(w, h),
            _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(w), MathF.Log2(h), match)),
        };
    }

    internal void Handle(int screenWidth, int screenHeight)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas.isRootCanvas || canvas.renderMode == RenderMode.WorldSpace)
            return;
        canvas.referencePixelsPerUnit = referencePixelsPerUnit;
        canvas.scaleFactor = uiScaleMode == ScaleMode.ConstantPixelSize
            ? scaleFactor
            : ScaleFor(new Vector2(screenWidth, screenHeight), referenceResolution, screenMatchMode, matchWidthOrHeight);
    }

    protected override void OnEnable() => CanvasSystem.Register(this);

    protected override void OnDisable()
    {
        CanvasSystem.Unregister(this);
        var canvas = GetComponent<Canvas>();
        if (canvas is not null)
            canvas.scaleFactor = 1f;
    }
}
