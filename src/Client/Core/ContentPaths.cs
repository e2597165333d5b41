namespace Quarnel;

/// <summary>How the content names what the client loads, shared by every folder that loads it.</summary>
public static class ContentPaths
{
    /// <summary>Templates (windows, models, effects with parts, cutscenes) are named by their path and this suffix.</summary>
    public const string TemplateSuffix = ".prefab.json";
}
