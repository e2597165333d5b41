namespace TarnEngine.Rendering;

/// <summary>
/// A box of space whose surroundings are the cube map <see cref="customBakedTexture"/>: renderers whose
/// bounds centre lies inside the box (the smallest box, when boxes overlap) get it as their specular
/// environment, which the lit shader adds where a material switches "_SPECCUBE_ON" on. The box is
/// <see cref="center"/> ± <see cref="size"/> / 2 round this object's position, unrotated and unscaled.
/// </summary>
public sealed class ReflectionProbe : ScriptBehaviour
{
    private static List<ReflectionProbe> Enabled => EngineWorld.Current.State<List<ReflectionProbe>>();

    [SerializeField] public Texture? customBakedTexture { get; set; }

    [SerializeField] public float intensity { get; set; } = 1f;

    [SerializeField] public Vector3 size { get; set; } = new(10f, 10f, 10f);

    [SerializeField] public Vector3 center { get; set; }

    /// <summary>The environment the probe gives: its cube map.</summary>
    public Texture? texture => customBakedTexture;

    /// <summary>The box in world space.</summary>
    public Bounds bounds => new(transform.position + center, size);

    protected override void OnEnable()
    {
        if (!Enabled.Contains(this))
            Enabled.Add(this);
    }

    protected override void OnDisable() => Enabled.Remove(this);

    /// <summary>The probe whose box holds <paramref name="point"/>, the smallest first; null when none does or it has no cube map.</summary>
    internal static ReflectionProbe? At(Vector3 point)
    {
        ReflectionProbe? best = null;
        var bestVolume = float.MaxValue;
        for (var i = 0; i < Enabled.Count; i++)
        {
            var p = Enabled[i];
            if (p.isDestroyed || p.customBakedTexture is not Cubemap { isDestroyed: false })
                continue;
            var b = p.bounds;
            var s = b.size;
            var volume = s.x * s.y * s.z;
            if (volume < bestVolume && b.Contains(point))
            {
                best = p;
                bestVolume = volume;
            }
        }
        return best;
    }
}
