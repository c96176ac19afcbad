namespace Ramwheel.Game;

/// <summary>The answer of the push-messaging service's dependency check.</summary>
public enum PushDependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableUpdating,
    UnavailableOther,
}
