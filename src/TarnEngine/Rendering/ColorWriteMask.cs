/*
 * Gives each colour channel its own bit; All is 1 + 2 + 4 + 8.
 */
namespace TarnEngine.Rendering;

[Flags]
public enum ColorWriteMask
{
    Alpha = 1,
    Blue = 2,
    Green = 4,
    Red = 8,
    All = 15,
}
