using TarnEngine;
using TarnEngine.Lua;
using VeskFramework;

namespace Quarnel.Entity;

/// <summary>The component on an entity's own object: its id, its group, its model component and the flags its model reads.</summary>
// Stand-in: entities fill the rest of the controller and the character component
[LuaClass]
public sealed class EntityController : KController
{
    private bool _isLocalPlayer;
    private bool _isEnabledXRay;

    public int entityId { get; set; }

    public string groupName { get; set; } = "";

    /// <summary>The model's component, found when a model is bound; none before.</summary>
    public ModelAux? modelAux { get; private set; }

    public bool isLocalPlayer
    {
        get => _isLocalPlayer;
        set
        {
            if (_isLocalPlayer == value)
                return;
            _isLocalPlayer = value;
            if (modelAux != null)
                modelAux!.isLocalPlayer = value;
        }
    }

    public bool isEnabledXRay
    {
        get => _isEnabledXRay;
        set
        {
            if (_isEnabledXRay == value)
                return;
            _isEnabledXRay = value;
            if (modelAux != null)
                modelAux!.isEnabledXRay = value;
        }
    }

    public void SetEnableXRayEffect(bool isEnable) => isEnabledXRay = isEnable;

    /// <summary>Puts the model under the entity and lets its model component read this entity's flags.</summary>
    public void InitModelAfterLoaded(SceneObject modelObject)
    {
        ArgumentNullException.ThrowIfNull(modelObject);
        modelObject.transform.SetParent(transform, false);
        modelObject.transform.localPosition = Vector3.zero;
        modelObject.transform.localRotation = Quaternion.identity;
        modelAux = GetComponentInChildren<ModelAux>(true);
        modelAux?.InitAfterLoaded(this);
    }
}
