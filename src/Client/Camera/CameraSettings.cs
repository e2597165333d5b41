/*
 * Builds a 32-entry distance array, one entry per layer, from the list and hands it to the camera
 * on each enable.
 */
using TarnEngine;
using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>Gives the camera on its object per-layer culling distances from a designer-filled list.</summary>
public sealed class CameraSettings : ScriptBehaviour
{
    private readonly float[] cullingDistance = new float[32];

    public List<LayerCull> LayerCulls { get; } = [];

    protected override void OnEnable() => ApplyCullLayerDistance();

    public void ApplyCullLayerDistance()
    {
        var camera = GetComponent<Camera>();
        if (camera == null)
            return;
        // Wipes the last run's values, so a layer since dropped from the list does not keep its
        // distance.
        Array.Clear(cullingDistance);
        bool used = false;
        foreach (var cull in LayerCulls)
        {
            if (string.IsNullOrEmpty(cull.layerName) || cull.distance <= 0f)
                continue;
            int layer = LayerMask.NameToLayer(cull.layerName);
            if (layer < 0)
                continue;
            // When two entries name the same layer, the later one wins.
            cullingDistance[layer] = cull.distance;
            used = true;
        }
        // With no valid entry the camera gets a fresh array of zeros.
        camera.layerCullDistances = used ? cullingDistance : new float[32];
    }

    /// <summary>
    /// Zeroes the list entries themselves, so the configured distances are gone and enabling the
    /// object again does not bring them back.
    /// </summary>
    public void ResetCullDistance()
    {
        foreach (var cull in LayerCulls)
            cull.distance = 0f;
        ApplyCullLayerDistance();
    }
}
