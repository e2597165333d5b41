using System.Text.Json;

namespace TarnEngine;

/// <summary>One serialised member of a component type and its generated setter.</summary>
public sealed class ComponentFieldInfo(string name, Action<Component, JsonElement, TemplateReader> set)
{
    public string name { get; } = name;
    internal Action<Component, JsonElement, TemplateReader> set { get; } = set;
}
