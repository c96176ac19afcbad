namespace Ramwheel.Engine.Physics;

/// <summary>
/// A pair of solid colliders in the contact table: the step it last touched in, whether it touched in the
/// step before that one too (so it is no new contact), and the first contact of that step.
/// </summary>
internal readonly record struct ContactEntry(int Step, bool Before, ContactRecord Record);
