/*
 * Tells the scheduler which test, if any, ends a routine's wait.
 */
namespace Harbor.Engine.Core;

internal enum RoutineWaitKind
{
    None,
    NextFrame,
    ScaledTime,
    UnscaledTime,
    EndOfFrame,
    Condition,
    Operation,
    Routine,
}
