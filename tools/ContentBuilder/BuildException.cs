namespace Tarn.ContentBuilder;

/// <summary>A content error the builder reports with its message and a failing exit code.</summary>
public sealed class BuildException(string message) : Exception(message);
