/*
 * Selects which resume test the scheduler applies to a waiting routine.
 */
namespace Rookshot.Engine.Routines;

internal enum RoutineWaitKind
{
    Frame,
    Seconds,
    PhysicsStep,
    Routine,
}
