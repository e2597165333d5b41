using TarnEngine;

namespace Quarnel;

/// <summary>
/// Where modules are installed: the client world and the running engine. Steps added through it leave
/// the engine again when the site is disposed, so a start-up object that goes takes its modules' work with it.
/// </summary>
public sealed class ClientModuleSite : IDisposable
{
    private readonly List<(FrameStage Stage, IFrameStep Step)> steps = [];

    /// <param name="engine">The engine that runs the modules' steps; none (a world without a frame loop) runs none.</param>
    public ClientModuleSite(ClientWorld world, Engine? engine)
    {
        ArgumentNullException.ThrowIfNull(world);
        World = world;
        Engine = engine;
    }

    public ClientWorld World { get; }

    public Engine? Engine { get; }

    /// <summary>Runs <paramref name="step"/> every frame at <paramref name="stage"/> until the site is disposed.</summary>
    public void AddStep(FrameStage stage, Action step)
    {
        if (Engine is null)
            return;
        steps.Add((stage, Engine.AddStep(stage, step)));
    }

    /// <summary>
    /// Installs <paramref name="modules"/> in their order. Every module a module names must be in the list,
    /// so the list is the whole client.
    /// </summary>
    /// <exception cref="InvalidOperationException">A module names one the list lacks, or one is listed twice.</exception>
    public void Install(IReadOnlyList<IClientModule> modules)
    {
        ArgumentNullException.ThrowIfNull(modules);
        var listed = new HashSet<Type>();
        foreach (var module in modules)
        {
            if (!listed.Add(module.GetType()))
                throw new InvalidOperationException($"{module.GetType().Name} is listed twice.");
        }
        foreach (var module in modules)
        {
            var missing = module.Needs.Where(n => !listed.Contains(n)).Select(n => n.Name).ToList();
            if (missing.Count > 0)
                throw new InvalidOperationException($"{module.GetType().Name} needs {string.Join(", ", missing)}, which the module list lacks.");
        }
        foreach (var module in modules)
            module.Install(this);
    }

    public void Dispose()
    {
        foreach (var (stage, step) in steps)
            Engine?.RemoveStep(stage, step);
        steps.Clear();
    }
}
