using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;
using Ramwheel.Engine.Timing;

namespace Ramwheel.Game;

/// <summary>
/// Drives the match: loads the tables, schedules the reminder and runs the round loop (lobby,
/// arena offer, count-in, play, ending, results) for ever. Owns the round state and mode, the arena
/// clock and the current arena with its <see cref="CarsController"/>, and answers the screens'
/// questions about the round.
/// </summary>
public sealed partial class GameManager : Component
{
    public static GameManager Instance { get; private set; } = null!;

    public Template[] levelScenes = [];

    public Template? aiCarPrefab;

    public Template? playerCarPrefab;

    public float mapScaleRate = 0.01f;

    public Vector3 mapMinScale = new(0.3f, 1, 0.3f);

    public SceneObject? victoryCm;

    public string? pushContent;

    public int PlayerCountryCode;

    public GameState gameState = GameState.GameStateWaiting;

    public GameMode gameMode = GameMode.GameModeNormal;

    private SceneObject? scene;

    private CarsController? carsController;

    private bool levelUP;

    public int leftTime;

    public bool timeUp;

    private Routine loop;

    private Routine round;

    /// <summary>The current arena instance.</summary>
    public SceneObject? arena => scene;

    /// <summary>The roster of the current arena.</summary>
    public CarsController? controller => carsController;

    /// <summary>Game seconds the last round was played for, from the start of play to its end.</summary>
    public float lastRoundSeconds { get; private set; }

    /// <summary>Rounds whose results were left so far in this run.</summary>
    public int roundsPlayed { get; private set; }

    protected override void OnCreate()
    {
        Instance = this;
        LanguageC.ReadForm("language");
    }

    protected override void OnStart()
    {
        CarInfoItem.LoadJson(Scene.Settings);
        CarLevelItem.LoadJson(Scene.Settings);
        var r = Scene.Random.Range(0, 99);
        var key = r <= 29 ? "TEXT_PUSH1" : r <= 59 ? "TEXT_PUSH2" : "TEXT_PUSH3";
        pushContent = StrUtil.GetText(key);
        Log.Info("通知消息：" + pushContent);
        LocalNotificationManager.inst?.SetNotificationMessage(pushContent, 20, 30, 0, true);
        loop = StartRoutine(GameLoop(), nameof(GameLoop));
        Owner.AddComponent<AdServer>();
        Owner.AddComponent<GameServer>();
        Owner.AddComponent<StatServer>();
    }

    public bool Victory() => carsController != null && carsController.Victory();

    public int GetKillNum() => carsController?.killCarInfoList.Count ?? 0;

    public string? GetKillerName() => carsController?.killerName;

    public List<CarInfoItem> GetKillCarInfo() => carsController?.killCarInfoList ?? [];

    public List<CarInfoItem> GetReportInfo() => carsController?.carInfoList ?? [];

    /// <summary>
    /// 1 on a victory, else the cars left in the roster plus one. A defeat never ranks first: when the
    /// player falls as the last opponent leaves, both are gone by the time the results ask.
    /// </summary>
    public int GetRank() => Victory() ? 1 : Math.Max(2, (carsController?.cars.Count ?? 0) + 1);

    public int PlayerLeftLife() => carsController?.PlayerLeftLife() ?? 0;

    public void SetPlayerLeftLife(int life) => carsController?.SetPlayerLeftLife(life);

    public void ChangePlayerCarSkin(bool next) => PlayerCarComponent()?.ChangePalyerCarSkin(next);

    /// <summary>Turns the player car to the heading of drag vector <paramref name="direction"/>, unless the round is over.</summary>
    public void RotatePlayerCar(Vector3 direction)
    {
        if (carsController == null || carsController.GameOver())
        {
            return;
        }

        PlayerCarComponent()?.DoRotate(direction);
    }

    public void DebugVictory() => carsController?.DebugVictory();

    /// <summary>Stops the running round loop, whatever round it is in, and starts a new one.</summary>
    public void DebugReload()
    {
        StopRoutine(round);
        StopRoutine(loop);
        loop = StartRoutine(GameLoop(), nameof(GameLoop));
    }

    private PlayerCar? PlayerCarComponent()
    {
        var player = carsController?.playerCar;
        return player == null || player.IsDestroyed ? null : player.GetComponent<PlayerCar>();
    }
}
