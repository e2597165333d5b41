namespace TarnEngine;

/// <summary>
/// The base of engine handles that are not engine objects (the playback states of clip animation):
/// they live as long as their owner and compare by identity.
/// </summary>
public abstract class TrackedReference
{
}
