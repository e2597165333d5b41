using TarnEngine;
using Object = TarnEngine.Object;

namespace Quarnel.UI;

/// <summary>The battle-number pool of one client world: the given-back numbers, the template's loader, the root and the hooks tests replace.</summary>
internal sealed class BattleNumberPoolState
{
    public readonly Stack<SceneObject> Pooled = new();
    public LoaderObject? Loader;
    public Transform? NumRoot;

    /// <summary>Where numbers live; made on first use and again when destroyed.</summary>
    public Func<Transform> NumRootSource = BattleNumberPool.DefaultNumRoot;

    /// <summary>Gives the template to clone; by default loads it once through the loader pool and keeps the loader.</summary>
    public Func<Object?> TemplateSource = BattleNumberPool.LoadTemplate;

    public Action? NumCleared;
}
