namespace Quarnel;

/// <summary>
/// A subsystem's one door: it makes the services the start-up needs at once in the client world, adds its
/// per-frame work to the engine at a named stage, and names the modules whose services it uses (the
/// architecture tests hold each folder to what its module names). Services a module does not make at once
/// are made in the world on first use.
/// </summary>
public interface IClientModule
{
    /// <summary>The modules this one uses, each by its type.</summary>
    IReadOnlyList<Type> Needs { get; }

    void Install(ClientModuleSite site);
}
