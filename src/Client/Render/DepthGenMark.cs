/*
 * Pairs a registration on enable with a removal on disable, each looking up the renderer and Tag
 * afresh; an object without a renderer does nothing.
 */
using TarnEngine;
using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>Registers its object's renderer under a depth tag while enabled.</summary>
public sealed class DepthGenMark : ScriptBehaviour
{
    [SerializeField] public DepthTag Tag { get; set; } = DepthTag.Ground;

    protected override void OnEnable()
    {
        if (GetComponent<Renderer>() is { } rd)
            CustomDepthGen.RegisterToDepthLayer(Tag, rd);
    }

    protected override void OnDisable()
    {
        if (GetComponent<Renderer>() is { } rd)
            CustomDepthGen.UnRegisterFromDepthLayer(Tag, rd);
    }
}
