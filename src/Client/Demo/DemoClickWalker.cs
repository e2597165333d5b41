using TarnEngine;
using TarnEngine.Navigation;
using TarnEngine.Rendering;

namespace TarnDemo;

/// <summary>The walk demo's hero: a left click on the ground sends its agent there along the navigation mesh.</summary>
public sealed class DemoClickWalker : ScriptBehaviour
{
    [SerializeField]
    public NavMeshAgent? agent { get; set; }

    /// <summary>The camera the walking area is seen through; the main camera when unset.</summary>
    [SerializeField]
    public Camera? view { get; set; }

    /// <summary>The layers a click may land on.</summary>
    [SerializeField]
    public int groundMask { get; set; } = TarnEngine.Physics.DefaultRaycastLayers;

    [SerializeField]
    public float rayDistance { get; set; } = 100f;

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || agent == null || (view ?? Camera.main) is not { } camera)
            return;
        // A view that is not shown (the Places pictures closed) takes no clicks: they belong to what is drawn there.
        if (!camera.isActiveAndEnabled)
            return;
        var mouse = Input.mousePosition;
        // The view may cover only part of the screen; a click elsewhere belongs to what is drawn there.
        if (!camera.pixelRect.Contains(new Vector2(mouse.x, mouse.y)))
            return;
        var ray = camera.ScreenPointToRay(mouse);
        if (TarnEngine.Physics.Raycast(ray, out var hit, rayDistance, groundMask))
            agent.SetDestination(hit.point);
    }
}
