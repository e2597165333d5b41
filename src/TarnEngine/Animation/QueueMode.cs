/*
 * Names two queueing choices with explicit numbers, 0 and 2.
 */
namespace TarnEngine;

public enum QueueMode
{
    CompleteOthers = 0,
    PlayNow = 2,
}
