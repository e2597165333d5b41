/*
 * Pairs an event type with a control name as a value key, where equality, operators and hash all
 * follow the same ordinal, case-sensitive comparison.
 */
namespace KrelSDK;

/// <summary>The key of a control handler: the event type and the control's path.</summary>
public readonly struct EventSource : IEquatable<EventSource>
{
    public readonly EventType type;
    public readonly string? name;

    public EventSource(EventType type, string? name)
    {
        this.type = type;
        this.name = name;
    }

    public bool Equals(EventSource other) => type == other.type && string.Equals(name, other.name, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is EventSource other && Equals(other);

    /// <summary>
    /// A null name adds 0; hashing ordinally, as Equals compares, gives equal keys equal hashes.
    /// </summary>
    public override int GetHashCode() => type.GetHashCode() ^ (name is null ? 0 : StringComparer.Ordinal.GetHashCode(name));

    public static bool operator ==(EventSource left, EventSource right) => left.Equals(right);

    public static bool operator !=(EventSource left, EventSource right) => !(left == right);
}
