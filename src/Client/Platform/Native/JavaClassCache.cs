namespace KrelSDK;

/// <summary>A Java class opened on first use and kept; while it cannot be opened every use logs and answers null.</summary>
internal sealed class JavaClassCache(string className)
{
    private IJavaClass? opened;

    public string ClassName => className;

    public IJavaClass? Get() => opened ??= JavaBridge.OpenClass(className);
}
