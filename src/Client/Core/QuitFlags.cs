namespace Quarnel;

/// <summary>Whether the world's application began to quit, as its components and its loaders saw it.</summary>
internal sealed class QuitFlags
{
    /// <summary>Set by the first component told of the quit; deletes stop from then on.</summary>
    public bool Components;

    /// <summary>Set by the resource module's quit; forced loader disposes stop from then on.</summary>
    public bool Loaders;

    public static QuitFlags Current => ClientWorld.Current.Get(static () => new QuitFlags());
}
