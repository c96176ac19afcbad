using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// The panel switcher. Its three flags release the waiting round states: the lobby sets
/// <see cref="hasReady"/>, the rewarded-video offer <see cref="hasRewardAD"/>, the results
/// <see cref="hasContinue"/>. Until the panels exist it keeps the state it was told and the
/// level-up pulses it was asked for, so the round loop and its drivers can be checked.
/// </summary>
public sealed class UIManager : Component
{
    public static UIManager Instance { get; private set; } = null!;

    public bool hasReady;

    public bool hasRewardAD;

    public bool hasContinue;

    /// <summary>The state the panels were last brought in line with.</summary>
    public GameState shownState { get; private set; }

    /// <summary>How many times the panels were switched.</summary>
    public int stateChanges { get; private set; }

    /// <summary>How many level-up pulses the lobby was asked to play.</summary>
    public int levelUpPulses { get; private set; }

    protected override void OnCreate() => Instance = this;

    /// <summary>Brings the live panels in line with <paramref name="state"/>.</summary>
    public void UpdateGameState(GameState state)
    {
        shownState = state;
        stateChanges++;
    }

    /// <summary>Pulses the lobby's level box after a level-up.</summary>
    public void LevelUP()
    {
        levelUpPulses++;
        Log.Info("Level up shown in the lobby");
    }
}
