using TarnEngine;

namespace Quarnel.UI;

/// <summary>Switches fog off for its UI camera's rendering whenever the camera's own lighting does not already.</summary>
public class CamFogDisabler : ScriptBehaviour
{
    private bool fogSaved;
    private bool savedFogEnable;

    protected override void OnPreRender()
    {
        fogSaved = false;
        var lighting = GetComponent<UILighting>();
        if (lighting != null && lighting.enabled)
            return;
        savedFogEnable = RenderSettings.fog;
        RenderSettings.fog = false;
        fogSaved = true;
    }

    protected override void OnPostRender()
    {
        if (!fogSaved)
            return;
        fogSaved = false;
        RenderSettings.fog = savedFogEnable;
    }
}
