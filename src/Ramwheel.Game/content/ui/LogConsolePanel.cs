/*
 * Builds a log window whose text rows are created once and then reused. The LogConsoleUI component
 * sits on the root and receives the window, the two switch objects and the array of rows. Its
 * Shown constant decides how many rows exist, so the layout and the component agree on the count.
 * The window starts hidden.
 */
using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>The log window: a dark strip over the top of the screen with the latest lines and two switches.</summary>
public static class LogConsolePanel
{
    public static void Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        UIKit.CanvasRoot(root, 100);
        var ui = root.AddComponent<LogConsoleUI>();
        var window = root.Scene.CreateObject("Window", root);
        var rect = window.AddComponent<RectTransform>();
        // Anchors at both top corners with a width delta of 0 stretch the window across the root,
        // while the height stays 560.
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, 560);
        rect.AnchoredPosition = Vector2.Zero;
        window.AddComponent<Image>().Color = UIKit.Ink.WithAlpha(0.88f);
        ui.window = window;

        UIKit.Label(window, "Title", StrUtil.GetText("UI_LOG_TITLE"), 30, UIKit.TopLeft, new Vector2(200, 44), new Vector2(16, -8), UIKit.Gold, bold: true, align: TextAnchor.MiddleLeft);
        ui.stackSwitch = Switch(window, "Stack", StrUtil.GetText("UI_LOG_STACK"), -24, ui.StackAction);
        ui.timeSwitch = Switch(window, "Time", StrUtil.GetText("UI_LOG_TIME"), -250, ui.TimeAction);

        var lines = new Text[LogConsoleUI.Shown];
        for (var i = 0; i < lines.Length; i++)
        {
            var line = root.Scene.CreateObject("Line" + i, window);
            var r = line.AddComponent<RectTransform>();
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(0, 1);
            // The delta of -32 with a left offset of 16 leaves a margin of 16 on both sides.
            r.SizeDelta = new Vector2(-32, 34);
            // Rows are 34 high and 35 apart: row 0 starts at -60, row 1 at -95. Row 13 ends at
            // -549, so 14 rows fit in the 560 height.
            r.AnchoredPosition = new Vector2(16, -60 - (i * 35));
            var text = line.AddComponent<Text>();
            text.FontSize = 24;
            // A long line must stay on its own row, since the rows below have fixed places.
            text.Wrap = false;
            text.Alignment = TextAnchor.MiddleLeft;
            lines[i] = text;
        }

        ui.lines = lines;
        // Only the window child is switched off; the root carrying the component stays active.
        window.SetActive(false);
    }

    private static SceneObject Switch(SceneObject window, string name, string caption, float x, Action onClick)
    {
        // Image and button share one object, so the picture itself is the click target. It starts
        // with the off sprite, and the object is returned for the component to keep.
        var image = UIKit.Node(window, name + "Switch", UIKit.TopRight, new Vector2(80, 40), new Vector2(x, -10)).AddComponent<Image>();
        image.Sprite = UISprites.ShakeOff;
        image.Owner.AddComponent<Button>().OnClick.AddListener(onClick);
        // Placed 88 further left than the switch, past its width of 80: for x -24 the caption is
        // at -112.
        UIKit.Label(window, name + "Title", caption, 26, UIKit.TopRight, new Vector2(120, 40), new Vector2(x - 88, -10), UIKit.Soft, align: TextAnchor.MiddleRight);
        return image.Owner;
    }
}
