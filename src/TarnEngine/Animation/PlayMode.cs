/*
 * Names two stop choices whose explicit numbers, 0 and 4, leave a gap.
 */
namespace TarnEngine;

public enum PlayMode
{
    StopSameLayer = 0,
    StopAll = 4,
}
