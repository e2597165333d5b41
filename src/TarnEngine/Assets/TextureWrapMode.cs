/*
 * Wrap modes with explicit numbers, so reordering the names changes no value.
 */
namespace TarnEngine;

public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
    Mirror = 2,
    MirrorOnce = 3,
}
