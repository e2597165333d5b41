namespace TarnEngine.Tests.Desktop;

/// <summary>A test that needs a display; skipped with the reason when there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowFixture.NoDisplayReason is { } reason)
        {
            Skip = reason;
        }
    }
}
