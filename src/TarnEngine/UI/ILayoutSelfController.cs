namespace TarnEngine.UI;

/// <summary>A layout controller that drives its own rect.</summary>
public interface ILayoutSelfController : ILayoutController
{
}
