using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>
/// The panel switcher: keeps exactly the panels of the round state alive, carries the three flags
/// through which the screens release the waiting round states (the lobby sets <see cref="hasReady"/>,
/// the rewarded-video offer <see cref="hasRewardAD"/>, the results <see cref="hasContinue"/>), opens
/// the arena list over the lobby and forwards the level-up pulse to it.
/// </summary>
public sealed class UIManager : Component
{
    public static UIManager Instance { get; private set; } = null!;

    public Template? waitingPrefab = PanelTemplates.Waiting;

    public Template? rewardAdPrefab = PanelTemplates.RewardAd;

    public Template? readyingPrefab = PanelTemplates.Readying;

    public Template? victoryPrefab = PanelTemplates.Victory;

    public Template? scorePrefab = PanelTemplates.Score;

    public Template? resultPrefab = PanelTemplates.Result;

    public Template? settingPrefab = PanelTemplates.Setting;

    public Template? arenaResultPrefab = PanelTemplates.ArenaResult;

    public bool hasReady;

    public bool hasContinue;

    public bool hasRewardAD;

    private List<SceneObject> activeUIList = [];

    private SceneObject? arenaListObj;

    private readonly List<Template> requested = new(4);

    /// <summary>Whether the interface-scene objects (debug panel, log console, frame rate) are made with the manager.</summary>
    public bool buildInterface = true;

    /// <summary>The state the panels were last brought in line with.</summary>
    public GameState shownState { get; private set; }

    /// <summary>The live panels, in creation order.</summary>
    public IReadOnlyList<SceneObject> activeUI => activeUIList;

    /// <summary>The open arena list, or null.</summary>
    public SceneObject? arenaList => arenaListObj;

    protected override void OnCreate()
    {
        Instance = this;
        UISystem.Install(Scene);
        PanelTemplates.AddTo(Scene.Resources);
        if (buildInterface)
        {
            InterfaceScene.Build(Scene);
        }
    }

    /// <summary>Brings the live panels in line with <paramref name="state"/>; a value outside the enum changes nothing.</summary>
    public void UpdateGameState(GameState state)
    {
        requested.Clear();
        switch (state)
        {
            case GameState.GameStateWaiting:
                Add(waitingPrefab);
                break;
            case GameState.GameStateRewardAd:
                Add(rewardAdPrefab);
                break;
            case GameState.GameStateReadying:
                Add(readyingPrefab);
                Add(scorePrefab);
                break;
            case GameState.GameStatePlaying:
                Add(scorePrefab);
                break;
            case GameState.GameStateVictory:
                Add(victoryPrefab);
                Add(scorePrefab);
                break;
            case GameState.GameStateResult:
                Add(GameManager.Instance != null && GameManager.Instance.gameMode == GameMode.GameModeArena1 ? arenaResultPrefab : resultPrefab);
                Add(scorePrefab);
                break;
            default:
                return;
        }

        shownState = state;
        UpdateUIActive(requested);
    }

    /// <summary>How many level-up pulses the lobby was asked to play.</summary>
    public int levelUpPulses { get; private set; }

    /// <summary>Pops the lobby's level badge, if a lobby panel is live.</summary>
    public void LevelUP()
    {
        levelUpPulses++;
        GetWaitingUI()?.LevelUp();
    }

    /// <summary>Hides the lobby and opens the arena list over it, if a lobby panel is live.</summary>
    public void ShowArenaList()
    {
        var waiting = GetWaitingUI();
        if (waiting == null)
        {
            return;
        }

        waiting.Owner.SetActive(false);
        arenaListObj = Scene.Instantiate("Prefab/UI/ArenaList");
    }

    /// <summary>Shows the lobby again and closes the arena list, if a lobby panel is live.</summary>
    public void CloseArenaList()
    {
        var waiting = GetWaitingUI();
        if (waiting == null)
        {
            return;
        }

        waiting.Owner.SetActive(true);
        if (arenaListObj != null)
        {
            arenaListObj.Destroy();
            arenaListObj = null;
        }
    }

    private void Add(Template? template)
    {
        if (template != null)
        {
            requested.Add(template);
        }
    }

    private WaitingUI? GetWaitingUI()
    {
        for (var i = 0; i < activeUIList.Count; i++)
        {
            var waiting = activeUIList[i].GetComponent<WaitingUI>();
            if (waiting != null)
            {
                return waiting;
            }
        }

        return null;
    }

    // Keeps the live panels whose names are requested, destroys the rest and creates the missing ones.
    private void UpdateUIActive(List<Template> wanted)
    {
        var kept = new List<SceneObject>(wanted.Count);
        for (var i = 0; i < activeUIList.Count; i++)
        {
            var panel = activeUIList[i];
            var match = -1;
            for (var j = 0; j < wanted.Count; j++)
            {
                if (string.Equals(wanted[j].Name, panel.Name, StringComparison.Ordinal))
                {
                    match = j;
                    break;
                }
            }

            if (match >= 0)
            {
                wanted.RemoveAt(match);
                kept.Add(panel);
            }
            else
            {
                panel.Destroy();
            }
        }

        activeUIList = kept;
        for (var i = 0; i < wanted.Count; i++)
        {
            var panel = Scene.Instantiate(wanted[i]);
            panel.Name = wanted[i].Name;
            activeUIList.Add(panel);
        }
    }
}
