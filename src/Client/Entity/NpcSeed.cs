using Quarnel.Entity;
using Quarnel.UI;
using TarnEngine;

namespace VeskFramework;

/// <summary>
/// Marks an NPC placed in a scene: announces its object to the scripts' NPC manager when the object
/// first becomes active and withdraws it, with its HUD window, when the object is destroyed.
/// </summary>
public sealed class NpcSeed : ScriptBehaviour
{
    [SerializeField]
    public int NpcID { get; set; } = -1;

    /// <summary>The HUD window shown for this NPC, destroyed with it; -1 when there is none.</summary>
    [SerializeField]
    public int LogoID { get; set; } = -1;

    [SerializeField]
    public bool IsDynamic { get; set; }

    protected override void Awake() => NpcLink.Link(sceneObject);

    protected override void OnDestroy()
    {
        if (LogoID != -1)
        {
            UIModule.DestroyUI(LogoID);
            LogoID = -1;
        }
        NpcLink.Unlink(sceneObject);
    }
}
