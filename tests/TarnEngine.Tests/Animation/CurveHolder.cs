namespace TarnEngine.Tests.Animation;

/// <summary>A component with a curve set from templates, as rain, thunder and fly curves are.</summary>
internal sealed class CurveHolder : ScriptBehaviour
{
    [SerializeField]
    public AnimationCurve? curve { get; set; }
}
