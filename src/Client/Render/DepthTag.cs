namespace VeskFramework;

/// <summary>The groups of renderers whose depth the command-buffer mode draws.</summary>
public enum DepthTag
{
    Ground = 0,
    Player = 1,
}
