namespace Ramwheel.Game;

/// <summary>A computer driver's current plan.</summary>
public enum AICarMoveType
{
    /// <summary>Wander to a random reachable point.</summary>
    AICarMoveTypeRotate = 0,

    /// <summary>Chase a target car for a few seconds.</summary>
    AICarMoveTypeFollow = 1,
}
