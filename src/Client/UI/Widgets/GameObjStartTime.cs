using TarnEngine;

namespace Quarnel.UI;

/// <summary>A click-effect copy and the unscaled time at which it is switched off (-1 when none is due).</summary>
public sealed class GameObjStartTime
{
    public GameObjStartTime(SceneObject go, float stopTime)
    {
        this.go = go;
        this.stopTime = stopTime;
    }

    public SceneObject go { get; }

    public float stopTime { get; set; }
}
