/*
 * Copies label into labelAtAwake on waking, so a test can tell whether Awake has run and whether
 * the serialised values were in place by then.
 */
namespace TarnEngine.Tests.Assets;

/// <summary>A component with one serialised member of each kind the templates carry.</summary>
public sealed class Gadget : ScriptBehaviour
{
    [SerializeField] public string label = "";
    [SerializeField] public int count;
    [SerializeField] public float speed;
    [SerializeField] public bool flag;
    [SerializeField] public Color tint;
    [SerializeField] public Vector3 offset;
    [SerializeField] public LogType mode;
    [SerializeField] public Texture2D? icon;
    [SerializeField] public Sprite? sprite;
    [SerializeField] public Gadget? buddy;
    [SerializeField] public Transform? target;
    [SerializeField] public List<int>? numbers;
    [SerializeField] public Sprite?[]? sprites;
    [SerializeField] public Gadget?[]? crew;
    [SerializeField] public List<Transform?>? marks;
    /// <summary>
    /// A property among fields, so loading has to go through a setter as well.
    /// </summary>
    [SerializeField] public float Weight { get; set; }

    /// <summary>
    /// Null until Awake runs; label defaults to an empty string, so the two states differ.
    /// </summary>
    public string? labelAtAwake;

    protected override void Awake() => labelAtAwake = label;
}
