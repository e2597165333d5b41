/*
 * Lets an implementer tell layout, through one flag, to ignore it.
 */
namespace TarnEngine.UI;

public interface ILayoutIgnorer
{
    bool ignoreLayout { get; }
}
