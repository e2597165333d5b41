using TarnEngine.Rendering;

namespace TarnEngine.Tests.Rendering;

/// <summary>Renders another camera from the will-render callback of the object it sits on, the way mirrors render.</summary>
internal sealed class RendersInner : ScriptBehaviour
{
    public Camera? inner;

    protected override void OnWillRenderObject()
    {
        if (Camera.current != inner)
            inner!.Render();
    }
}
