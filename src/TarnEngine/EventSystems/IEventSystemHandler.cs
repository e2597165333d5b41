namespace TarnEngine.EventSystems;

/// <summary>The base of every interface the event system delivers through.</summary>
public interface IEventSystemHandler
{
}
