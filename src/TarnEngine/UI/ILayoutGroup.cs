namespace TarnEngine.UI;

/// <summary>A layout controller that drives its children.</summary>
public interface ILayoutGroup : ILayoutController
{
}
