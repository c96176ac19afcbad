namespace Ramwheel.Engine.Physics;

/// <summary>An overlapping trigger pair found in a step; <see cref="Began"/> when it did not overlap in the step before.</summary>
internal readonly record struct TriggerPair(long Key, Collider A, Collider B, bool Began);
