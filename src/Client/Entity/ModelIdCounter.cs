namespace Quarnel.Entity;

/// <summary>The last model id handed out in one client world; ids start at 1.</summary>
internal sealed class ModelIdCounter
{
    public int Last;
}
