namespace TarnEngine.Tests.UI;

/// <summary>An orthographic camera whose view is the screen: world x, y are screen pixels.</summary>
internal sealed class FakeCamera : ICanvasCamera
{
    private readonly SceneObject so = new("camera");

    public int cullingMask { get; set; } = -1;
    public float depth { get; set; }
    public bool isActiveAndEnabled => true;
    public Transform transform => so.transform;
    public bool orthographic => true;
    public float orthographicSize => 50f;
    public float fieldOfView => 60f;
    public float farClipPlane => 1000f;

    public Vector3 WorldToScreenPoint(Vector3 position) => position;

    public Ray ScreenPointToRay(Vector3 position) => new(new Vector3(position.x, position.y, -100f), Vector3.forward);
}
