namespace TarnEngine.Tests.Desktop;

/// <summary>A theory that needs a display; skipped with the reason when there is none.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowFixture.NoDisplayReason is { } reason)
        {
            Skip = reason;
        }
    }
}
