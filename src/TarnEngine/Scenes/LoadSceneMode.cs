namespace TarnEngine;

public enum LoadSceneMode
{
    /// <summary>Unloads every other scene (except the keep-across-loads one).</summary>
    Single = 0,
    Additive = 1,
}
