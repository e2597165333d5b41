namespace Quarnel.Table;

public static class TableFileStaticConfig
{
    /// <summary>Called for every table's format problems, before the table's own handler.</summary>
    public static TableFileExceptionDelegate? GlobalExceptionEvent
    {
        get => S.GlobalExceptionEvent;
        set => S.GlobalExceptionEvent = value;
    }

    private static ExceptionEventState S => Quarnel.ClientWorld.Current.Get(static () => new ExceptionEventState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class ExceptionEventState
    {
        public TableFileExceptionDelegate? GlobalExceptionEvent;
    }
}
