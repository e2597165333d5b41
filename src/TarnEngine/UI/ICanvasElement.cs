namespace TarnEngine.UI;

/// <summary>Something the canvas rebuild calls back at the stages it registered for.</summary>
public interface ICanvasElement
{
    Transform transform { get; }
    void Rebuild(CanvasUpdate executing);
    void LayoutComplete();
    void GraphicUpdateComplete();
    bool IsDestroyed();
}
