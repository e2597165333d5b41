/*
 * Gives each lifecycle method its own bit, so one value holds a type's whole set: overriding Awake
 * and Update gives 1 | 8 = 9. Members sharing a bit could not be told apart.
 */
namespace TarnEngine;

/// <summary>Which lifecycle methods a script type overrides.</summary>
[Flags]
internal enum Callbacks
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    Update = 1 << 3,
    LateUpdate = 1 << 4,
    FixedUpdate = 1 << 5,
    OnDisable = 1 << 6,
    OnDestroy = 1 << 7,
    OnApplicationPause = 1 << 8,
    OnApplicationQuit = 1 << 9,
    OnLowMemory = 1 << 10,
    OnRectTransformDimensionsChange = 1 << 11,
    OnPreCull = 1 << 12,
    OnPreRender = 1 << 13,
    OnPostRender = 1 << 14,
    OnWillRenderObject = 1 << 15,
    OnTriggerEnter = 1 << 16,
    OnTriggerExit = 1 << 17,
}
