/*
 * Registers the object's box or sphere with TriggerSystem when enabled and removes it when
 * disabled; the player's crossings then arrive through the two virtual callbacks, which subclasses
 * override. The collider only supplies the size. Position and yaw are read at enabling, so moving
 * the object later does not move its trigger.
 */
using TarnEngine;

namespace VeskFramework;

/// <summary>Turns its box or sphere collider into a plane trigger while enabled (the collider is switched off).</summary>
public class TriggerController : ScriptBehaviour
{
    /// <summary>0: none yet; kept after removal so the same id comes back.</summary>
    public int triggerID;

    public Collider? relateCollider;

    protected override void Awake() => relateCollider = GetComponent<Collider>();

    protected override void OnEnable()
    {
        if (relateCollider == null)
            return;
        relateCollider.enabled = false;
        var p = transform.position;
        var system = TriggerSystem.Instance;
        switch (relateCollider)
        {
            case BoxCollider box:
                float angle = transform.eulerAngles.y;
                // The first enabling takes a generated negative id; later ones add the trigger
                // again under that kept id.
                if (triggerID == 0)
                    triggerID = system.AddBox2DTrigger(p.x, p.z, box.size.x, box.size.z, angle, this);
                else
                    system.AddBox2DTrigger(triggerID, p.x, p.z, box.size.x, box.size.z, angle, this);
                break;
            case SphereCollider sphere:
                if (triggerID == 0)
                    triggerID = system.AddCircleTrigger(p.x, p.z, sphere.radius, this);
                else
                    system.AddCircleTrigger(triggerID, p.x, p.z, sphere.radius, this);
                break;
        }
    }

    protected override void OnDisable()
    {
        // Zero means nothing was registered, as with a collider that is neither box nor sphere.
        if (triggerID != 0)
            TriggerSystem.RemoveTrigger(triggerID);
    }

    public virtual void TriggerEnterCallback()
    {
    }

    public virtual void TriggerExitCallback()
    {
    }
}
