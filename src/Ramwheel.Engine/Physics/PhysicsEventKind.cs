/*
 * Selects the callback a queued PhysicsEvent stands for; only triggers have an exit kind.
 */
namespace Ramwheel.Engine.Physics;

internal enum PhysicsEventKind
{
    CollisionEnter,
    TriggerEnter,
    TriggerExit,
}
