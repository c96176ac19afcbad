/*
 * Builds the test panel around a DebugGMUI component on the root. A corner button calls its
 * OpenDebug, and the hidden card below holds three value rows and three action buttons. Each row's
 * field object is stored in the component, while its Set button calls the matching action. The log
 * button is the exception: it goes through ToggleLog to the separate log window.
 */
using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>
/// The test panel: a small "GM" button in the bottom left corner opens the list of test items
/// (arena index, player level, instant victory, data wipe, statistics proxy, log window).
/// </summary>
public static class DebugPanel
{
    public static void Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        UIKit.CanvasRoot(root, 90);
        var ui = root.AddComponent<DebugGMUI>();
        var bottomLeft = Vector2.Zero;
        var open = UIKit.Button(root, "OpenBtn", "GM", bottomLeft, new Vector2(88, 60), new Vector2(16, 16), UIKit.Ink.WithAlpha(0.55f), 30);
        open.OnClick.AddListener(ui.OpenDebug);

        var items = UIKit.Box(root, "Items", bottomLeft, new Vector2(560, 830), new Vector2(16, 90), UIKit.Card, 28);
        ui.itemsObj = items.Owner;
        var c = items.Owner;
        UIKit.Label(c, "Title", StrUtil.GetText("UI_GM_TITLE"), 44, UIKit.Top, new Vector2(520, 60), new Vector2(0, -20), UIKit.Gold, bold: true);

        // Rows start 130 apart, at -100, -230 and -360, leaving room for a caption and a field in
        // each.
        ui.levelObj = FieldRow(c, "Level", StrUtil.GetText("UI_GM_ARENA"), -100, ui.LevelChangeAction);
        ui.playerLevelObj = FieldRow(c, "PlayerLevel", StrUtil.GetText("UI_GM_LEVEL"), -230, ui.PlayerLevelChangeAction);
        ui.proxyObj = FieldRow(c, "Proxy", StrUtil.GetText("UI_GM_PROXY"), -360, ui.SetProxyAddress);
        // Needs both the InputField and its placeholder to exist; the exclamation marks only quiet
        // the compiler, and a null would still throw here.
        ui.proxyObj.GetComponent<InputField>()!.Placeholder!.Value = "host:port";

        UIKit.Button(c, "VictoryBtn", StrUtil.GetText("UI_GM_WIN"), UIKit.Top, new Vector2(480, 90), new Vector2(0, -510), UIKit.Green, 38).OnClick.AddListener(ui.VictoryAction);
        UIKit.Button(c, "DeleteBtn", StrUtil.GetText("UI_GM_DELETE"), UIKit.Top, new Vector2(480, 90), new Vector2(0, -615), UIKit.Red, 38).OnClick.AddListener(ui.DeleteAllData);
        UIKit.Button(c, "LogBtn", StrUtil.GetText("UI_LOG_TITLE") + " (`)", UIKit.Top, new Vector2(480, 90), new Vector2(0, -720), UIKit.CardLight, 38)
            .OnClick.AddListener(ToggleLog);
        // Hides just the card, so the root and its open button stay active.
        items.Owner.SetActive(false);
    }

    /// <summary>
    /// Looks the log window up at click time, because InterfaceScene instantiates this panel before
    /// that one. With no instance the click does nothing.
    /// </summary>
    private static void ToggleLog() => LogConsoleUI.Instance?.Toggle();

    /// <summary>
    /// Builds caption, field and Set button from one y: for -100 the caption sits at -100 and the
    /// other two at -144. The returned object is the field's, which the caller stores to reach the
    /// typed value.
    /// </summary>
    private static SceneObject FieldRow(SceneObject card, string name, string caption, float y, Action onSet)
    {
        UIKit.Label(card, name + "Title", caption, 30, UIKit.TopLeft, new Vector2(480, 40), new Vector2(40, y), UIKit.Soft, align: TextAnchor.MiddleLeft);
        var field = UIKit.Field(card, name + "Field", UIKit.TopLeft, new Vector2(330, 70), new Vector2(40, y - 44), "", 32);
        UIKit.Button(card, name + "Set", StrUtil.GetText("UI_GM_SET"), UIKit.TopRight, new Vector2(130, 70), new Vector2(-40, y - 44), UIKit.Blue, 32).OnClick.AddListener(onSet);
        return field.Owner;
    }
}
