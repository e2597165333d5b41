namespace TarnEngine;

/// <summary>A template or scene file that cannot be loaded; the message names the file and the JSON path.</summary>
public sealed class TemplateException : FormatException
{
    public TemplateException(string message) : base(message)
    {
    }

    public TemplateException(string message, Exception inner) : base(message, inner)
    {
    }
}
