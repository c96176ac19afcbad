using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>Keeps a record of every round that reaches its results, for the headless summary and for tests.</summary>
public sealed class RoundRecorder : Component
{
    private readonly List<RoundRecord> rounds = [];
    private GameState last = GameState.GameStateWaiting;

    public static RoundRecorder Instance { get; private set; } = null!;

    public IReadOnlyList<RoundRecord> records => rounds;

    /// <summary>Called with each record as the results open.</summary>
    public Action<RoundRecord>? onRound;

    protected override void OnCreate() => Instance = this;

    protected override void OnLateUpdate()
    {
        var gm = GameManager.Instance;
        var state = gm.gameState;
        if (state == last)
        {
            return;
        }

        last = state;
        if (state != GameState.GameStateResult)
        {
            return;
        }

        var record = new RoundRecord(rounds.Count + 1, gm.gameMode, gm.Victory(), gm.timeUp, gm.GetRank(), gm.GetKillNum(), gm.lastRoundSeconds, SaveManager.Instance.playerLevel);
        rounds.Add(record);
        onRound?.Invoke(record);
    }
}
