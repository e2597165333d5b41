using Quarnel.Entity;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>What scripts call to recolour a model part by configuration id. Main thread only.</summary>
[LuaClass]
public sealed class RecolorHelper
{
    /// <summary>
    /// The part object gets the scheme; every other active, named node gets scheme configId × 10 + d when its
    /// name ends in digit d, else the scheme itself, when the table has that scheme.
    /// </summary>
    public static bool ApplyRecoloration(int objUID, string partType, int configId)
    {
        var manager = RecolorManager.Get();
        if (manager.LoadItem(configId) is not { } param)
            return false;
        if (ModelFactory.GetModelPartNodes(objUID, partType) is not { } nodes)
            return false;
        var first = nodes.Count > 0 ? nodes[0] : null;
        foreach (var node in nodes)
        {
            if (node == null || node.GetComponent<Renderer>() == null)
                continue;
            if (ReferenceEquals(node, first))
            {
                Give(node, param);
                continue;
            }
            if (!node.activeSelf || node.name.Length == 0)
                continue;
            char last = node.name[^1];
            int id = char.IsAsciiDigit(last) ? configId * 10 + (last - '0') : configId;
            if (manager.LoadItem(id) is { } derived)
                Give(node, derived);
        }
        return true;
    }

    public static void RemoveRecoloration(int objUID, string partType)
    {
        if (ModelFactory.GetModelPartNodes(objUID, partType) is not { } nodes)
            return;
        foreach (var node in nodes)
        {
            if (node != null && node.GetComponent<ChannelMixingComponent>() is { } mixing)
                TarnEngine.Object.DestroyImmediate(mixing);
        }
    }

    public static Color GetConfigTintColor(int configId)
    {
        if (RecolorManager.Get().LoadItem(configId) is not { } param)
            return Color.white;
        var t = param.TintBytes;
        return new Color(t[0] / 255f, t[1] / 255f, t[2] / 255f, t[3] / 255f);
    }

    private static void Give(SceneObject node, ChannelMixingParam param)
    {
        var mixing = node.GetComponent<ChannelMixingComponent>() ?? node.AddComponent<ChannelMixingComponent>();
        mixing.SetRuntimeParam(param);
    }
}
