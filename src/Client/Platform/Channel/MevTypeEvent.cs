/// <summary>One channel event: its number and its payload (none for some client-raised events).</summary>
public sealed class MevTypeEvent
{
    public MevTypeEvent(TypeEventType type, MevTypeBaseData? data)
    {
        evtType = type;
        evtData = data;
    }

    public MevTypeEvent(TypeEventType type)
        : this(type, null)
    {
    }

    public TypeEventType evtType { get; }

    public MevTypeBaseData? evtData { get; }
}
