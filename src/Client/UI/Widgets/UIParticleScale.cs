using TarnEngine;
using TarnEngine.Rendering;

namespace Quarnel.UI;

/// <summary>Shrinks the particle systems under it once, on screens narrower than 16:9, by the ratio of the two aspects.</summary>
public class UIParticleScale : ScriptBehaviour
{
    public static float designScale
    {
        get => S.designScale;
        set => S.designScale = value;
    }

    public List<ScaleData> scaleDatas { get; } = [];

    protected override void Awake()
    {
        foreach (var ps in GetComponentsInChildren<ParticleSystem>(true))
            scaleDatas.Add(new ScaleData { transform = ps.transform, beginScale = ps.transform.localScale });
        designScale = 1.7777778f;
    }

    protected override void Start()
    {
        float aspect = (float)Screen.width / Screen.height;
        foreach (var data in scaleDatas)
        {
            if (data.transform == null)
                continue;
            data.transform.localScale = aspect < designScale ? data.beginScale * (aspect / designScale) : data.beginScale;
        }
    }

    /// <summary>A particle system's transform and the local scale it had when the component was created.</summary>
    public sealed class ScaleData
    {
        public Transform? transform { get; set; }
        public Vector3 beginScale { get; set; } = Vector3.one;
    }

    private static DesignScaleState S => Quarnel.ClientWorld.Current.Get(static () => new DesignScaleState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class DesignScaleState
    {
        public float designScale = 1.7777778f;
    }
}
