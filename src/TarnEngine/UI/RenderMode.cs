/*
 * Names three canvas render modes, each with an explicit number.
 */
namespace TarnEngine;

public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}
