/*
 * Steps a match through its states by having an endless outer routine start one inner routine per
 * state and wait for it to finish. Screens steer it through flags on `UIManager`, which the
 * waiting routines poll once a frame, while play ends when the `CarsController` roster reports
 * game over. Entering the waiting state builds the arena and roster that the later steps rely on,
 * so that step must come first. The ending step saves the next arena index and player level, which
 * the next pass picks up.
 */
using System.Globalization;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Game;

/// <summary>The round loop: one sequential routine per round state.</summary>
public sealed partial class GameManager
{
    private IEnumerator<Wait> GameLoop()
    {
        while (true)
        {
            yield return RunRound(RoundWaiting());
            // Tested only after the lobby routine ends, so a mode picked in the lobby applies to
            // this same round.
            if (gameMode == GameMode.GameModeArena1)
            {
                yield return RunRound(RoundRewardAD());
            }

            AdsManager.Instance?.RequestInterstitial();
            yield return RunRound(RoundReadying());
            yield return RunRound(RoundPlaying());
            yield return RunRound(RoundEnding());
            yield return RunRound(RoundResult());
            roundsPlayed++;
            SaveManager.Instance.SaveGameModeNormalCountIncrease();
            AdsManager.Instance?.ShowInterstitialAd();
            if (SaveManager.Instance.gameModeNormalCount == 8)
            {
                NativeBridge.ShowRate();
            }
        }
    }

    /// <summary>
    /// Keeps the inner routine's handle in `round` so that `DebugReload` can stop it along with the
    /// outer loop.
    /// </summary>
    private Wait RunRound(IEnumerator<Wait> body)
    {
        round = StartRoutine(body);
        return Wait.For(round);
    }

    private void UpdateGameState(GameState state)
    {
        gameState = state;
        if (state == GameState.GameStateWaiting)
        {
            CreateScene();
        }

        // Screens are told last, so on entering the waiting state they already find the new arena
        // and roster.
        UIManager.Instance?.UpdateGameState(state);
    }

    private IEnumerator<Wait> RoundWaiting()
    {
        var ui = UIManager.Instance;
        // Cleared before the state switch, otherwise answers left from the previous round would
        // end this round's waits at once.
        ui.hasContinue = false;
        ui.hasReady = false;
        ui.hasRewardAD = false;
        timeUp = false;
        UpdateGameState(GameState.GameStateWaiting);
        if (levelUP)
        {
            ui.LevelUP();
            levelUP = false;
        }

        while (!ui.hasReady)
        {
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> RoundRewardAD()
    {
        UpdateGameState(GameState.GameStateRewardAd);
        while (!UIManager.Instance.hasRewardAD)
        {
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> RoundReadying()
    {
        UpdateGameState(GameState.GameStateReadying);
        if (PlayerCountryCode == 0)
        {
            PlayerCountryCode = NativeBridge.GetCountryCode();
        }

        carsController!.GameBegin();
        yield return Wait.Seconds(3);
    }

    private IEnumerator<Wait> RoundPlaying()
    {
        UpdateGameState(GameState.GameStatePlaying);
        var start = Time.Time;
        var roster = carsController!;
        while (!roster.GameOver())
        {
            yield return Wait.NextFrame;
        }

        // Midpoints go to the even second for the event: 30.5 gives 30 and 31.5 gives 32.
        // `lastRoundSeconds` keeps the fraction.
        var duration = Math.Round(Math.Abs(Time.Time - start), MidpointRounding.ToEven);
        AttributionManager.TrackEvent("GameFinish", new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["duration"] = duration.ToString(CultureInfo.InvariantCulture),
            ["player_win"] = roster.Victory() ? "yes" : "no",
            ["kill"] = GetKillNum().ToString(CultureInfo.InvariantCulture),
        });
        lastRoundSeconds = (float)Math.Abs(Time.Time - start);
    }

    private IEnumerator<Wait> RoundEnding()
    {
        var save = SaveManager.Instance;
        var next = save.scenesIndex;
        if (levelScenes.Length >= 2)
        {
            // Redraws until the arena differs from the current one: with three arenas and index 1,
            // only 0 or 2 ends the loop. A single arena skips this, as it would never end.
            do
            {
                next = Scene.Random.Range(0, levelScenes.Length);
            }
            while (next == save.scenesIndex);
        }

        save.SaveScenesIndex(next);
        // Saved ahead of the victory check, so knock-outs in a lost round count too.
        save.SaveKillCount(GetKillNum());
        if (!carsController!.Victory())
        {
            yield return Wait.NextFrame;
            yield break;
        }

        var level = save.playerLevel;
        var row = CarLevelItem.GetCarLevel(level + 1);
        // Without a row for the next level, the player stays at the current one. Winning at level
        // 4 looks up row 5, saves 5, and has the next lobby announce it if `upgrade` is 1.
        if (row != null)
        {
            levelUP = row.upgrade == 1;
            save.SavePlayerLevel(level + 1);
        }

        victoryCm?.SetActive(true);
        UpdateGameState(GameState.GameStateVictory);
        yield return Wait.Seconds(3);
    }

    private IEnumerator<Wait> RoundResult()
    {
        victoryCm?.SetActive(false);
        UpdateGameState(GameState.GameStateResult);
        while (!UIManager.Instance.hasContinue)
        {
            yield return Wait.NextFrame;
        }

        AttributionManager.TrackEvent("ContinueClick");
    }
}
