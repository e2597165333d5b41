namespace TarnEngine;

/// <summary>The kind of scene the player is in; each has its own quality profile.</summary>
public enum QualityProfileId
{
    World = 0,
    Town = 1,
    Battle = 2,
    Pub = 3,
}
