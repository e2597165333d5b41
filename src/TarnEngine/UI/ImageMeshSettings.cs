namespace TarnEngine.UI;

/// <summary>What shapes an image graphic's mesh, read from the graphic's own fields.</summary>
public readonly record struct ImageMeshSettings(Image.Type type, bool preserveAspect, bool fillCenter, float pixelsPerUnit,
    Image.FillMethod fillMethod, float fillAmount, bool fillClockwise, int fillOrigin);
