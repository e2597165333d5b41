using TarnEngine;
using TarnEngine.Rendering;

namespace Client.Tests.UI.Widgets;

/// <summary>On a camera's object, after the other components: records the global settings its camera rendered with.</summary>
public sealed class RenderProbe : ScriptBehaviour
{
    public List<(bool Fog, AmbientMode Mode, Color Sky)> Seen { get; } = [];

    protected override void OnPreRender() => Seen.Add((RenderSettings.fog, RenderSettings.ambientMode, RenderSettings.ambientSkyColor));
}
