/*
 * Offers two choices, with Wrap as the default value 0.
 */
namespace TarnEngine;

public enum HorizontalWrapMode
{
    Wrap = 0,
    Overflow = 1,
}
