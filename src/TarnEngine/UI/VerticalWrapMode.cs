/*
 * Two-way vertical wrap choice; Truncate is 0, hence the default value.
 */
namespace TarnEngine;

public enum VerticalWrapMode
{
    Truncate = 0,
    Overflow = 1,
}
