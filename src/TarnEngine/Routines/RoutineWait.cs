/*
 * Names what a parked routine waits for; Park sets it and IsReady switches on it.
 */
namespace TarnEngine;

internal enum RoutineWait
{
    NextFrame,
    ScaledSeconds,
    RealtimeSeconds,
    Until,
    While,
    Routine,
    Operation,
    FixedStep,
    EndOfFrame,
}
