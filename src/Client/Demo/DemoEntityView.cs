using Quarnel.Entity;
using TarnEngine;
using TarnEngine.Navigation;
using TarnEngine.Rendering;
using VeskFramework;

namespace TarnDemo;

/// <summary>
/// The entity demo's camera: follows the demo player from behind at the main camera's yaw, so the
/// joystick's forward (which turns by that yaw) walks up the view, and a left click on the ground in its
/// view walks the player there.
/// </summary>
public sealed class DemoEntityView : ScriptBehaviour
{
    private Camera? view;

    [SerializeField]
    public int playerId { get; set; }

    [SerializeField]
    public float distance { get; set; } = 16f;

    [SerializeField]
    public float height { get; set; } = 7f;

    [SerializeField]
    public int groundMask { get; set; } = TarnEngine.Physics.DefaultRaycastLayers;

    protected override void Awake() => view = GetComponent<Camera>();

    protected override void Update()
    {
        if (view == null || !Input.GetMouseButtonDown(0) || EntityFactory.GetEntity(playerId) is not { } player)
            return;
        var mouse = Input.mousePosition;
        if (!view.pixelRect.Contains(new Vector2(mouse.x, mouse.y)))
            return;
        if (TarnEngine.Physics.Raycast(view.ScreenPointToRay(mouse), out var hit, 200f, groundMask))
            WalkTo(player, hit.point);
    }

    private static void WalkTo(SceneObject player, Vector3 point)
    {
        var aux = player.GetComponent<CharacterAux>() ?? player.AddComponent<CharacterAux>();
        aux.PostInitNavMesh();
        aux.MoveToPos(point.x, point.y, point.z, null, null);
    }

    protected override void LateUpdate()
    {
        if (EntityFactory.GetEntity(playerId) is not { } player)
            return;
        float yaw = VeskCameraManager.GetMainCamera() is { } main ? main.transform.eulerAngles.y : 0f;
        var turn = Quaternion.Euler(0f, yaw, 0f);
        var focus = player.transform.position + new Vector3(0f, 1f, 0f);
        transform.position = focus + turn * new Vector3(0f, height, -distance);
        transform.LookAt(focus, Vector3.up);
    }
}
