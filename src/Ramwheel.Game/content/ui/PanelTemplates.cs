using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>The panel templates of the screens, each with a distinct name, and the resources the panels load by path.</summary>
public static class PanelTemplates
{
    public const string ArenaListPath = "Prefab/UI/ArenaList";
    public const string ReportItemPath = "Prefab/UI/Item/ReportItem";

    public static readonly Template Waiting = new("WaitingPanel", LobbyPanel.Build);
    public static readonly Template RewardAd = new("RewardAdPanel", RewardPanel.Build);
    public static readonly Template Readying = new("ReadyingPanel", CountInPanel.Build);
    public static readonly Template Victory = new("VictoryPanel", VictoryPanel.Build);
    public static readonly Template Score = new("ScorePanel", ScorePanel.Build);
    public static readonly Template Result = new("ResultPanel", ResultPanel.Build);
    public static readonly Template Setting = new("SettingPanel", SettingPanel.Build);
    public static readonly Template ArenaResult = new("ArenaResultPanel", ArenaResultPanel.Build);
    public static readonly Template ArenaList = new("ArenaList", ArenaListPanel.Build);
    public static readonly Template ReportItem = new("ReportItem", ReportItemRow.Build);
    public static readonly Template KillItem = new("KillItem", KillItemRow.Build);
    public static readonly Template Debug = new("DebugGMPanel", DebugPanel.Build);
    public static readonly Template LogConsole = new("LogConsole", LogConsolePanel.Build);

    /// <summary>Registers the arena list, the ranking row and the art the panels load with <paramref name="resources"/>.</summary>
    public static void AddTo(Resources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.RegisterTemplate(ArenaListPath, ArenaList);
        resources.RegisterTemplate(ReportItemPath, ReportItem);
        UISprites.AddTo(resources);
    }
}
