/*
 * Builds the settings popup and wires its controls to the SettingUI on the root, which must
 * therefore exist before the card. Switch and Row lay out the caption and switch lines, while the
 * volume line combines a Row caption with two buttons and a value label. Switch images and the
 * volume text get no content here; their objects are stored in SettingUI, along with the two
 * switch pictures.
 */
using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>The settings popup: vibration and sound switches, the volume, the leaderboard button and close.</summary>
public static class SettingPanel
{
    public static void Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        UIKit.CanvasRoot(root, 50);
        // The dimmer sits on the root itself, not on a child as in the other panels, and uses the
        // RectTransform that CanvasRoot added.
        var background = root.AddComponent<Image>();
        background.Color = UIKit.Dim;
        var ui = root.AddComponent<SettingUI>();
        // The order matters: index 0 is the off picture and index 1 the on picture.
        ui.shakeImages = [UISprites.ShakeOff, UISprites.ShakeOn];

        var card = UIKit.Box(root, "Card", UIKit.Center, new Vector2(600, 620), new Vector2(0, 40), UIKit.Card, 36);
        var c = card.Owner;
        UIKit.Label(c, "Title", StrUtil.GetText("UI_SETTINGS"), 60, UIKit.Top, new Vector2(560, 80), new Vector2(0, -50), UIKit.Gold, bold: true, outline: true);

        ui.shakeGameObject = Switch(c, "Shake", StrUtil.GetText("UI_VIBRATION"), -170, ui.ChangeShakeAction);
        ui.muteGameObject = Switch(c, "Mute", StrUtil.GetText("UI_SOUND"), -270, ui.ChangeMuteAction);

        Row(c, "VolumeTitle", StrUtil.GetText("UI_VOLUME"), -370);
        // Row lifts its caption by 10, so the volume caption at -370 lands at -360, level with
        // these controls.
        UIKit.Button(c, "VolumeDown", "-", UIKit.TopRight, new Vector2(80, 80), new Vector2(-250, -360), UIKit.Blue, 52).OnClick.AddListener(ui.VolumeDownAction);
        ui.volumeText = UIKit.Label(c, "Volume", "", 36, UIKit.TopRight, new Vector2(110, 80), new Vector2(-130, -360), bold: true).Owner;
        UIKit.Button(c, "VolumeUp", "+", UIKit.TopRight, new Vector2(80, 80), new Vector2(-40, -360), UIKit.Blue, 52).OnClick.AddListener(ui.VolumeUpAction);

        var board = UIKit.Button(c, "Leaderboard", StrUtil.GetText("UI_RANKING"), UIKit.Top, new Vector2(360, 80), new Vector2(0, -430), UIKit.Blue, 40);
        board.OnClick.AddListener(ui.LeaderboardAction);
        ui.leaderboardGameObject = board.Owner;

        // Destroys the whole popup with its SettingUI, not just the card.
        UIKit.Button(c, "CloseBtn", StrUtil.GetText("UI_CLOSE"), UIKit.Bottom, new Vector2(300, 96), new Vector2(0, 30), UIKit.Grey, 40)
            .OnClick.AddListener(() => root.Destroy());
    }

    private static void Row(SceneObject card, string name, string caption, float y) =>
        UIKit.Label(card, name, caption, 40, UIKit.TopLeft, new Vector2(300, 80), new Vector2(40, y + 10), bold: true, align: TextAnchor.MiddleLeft);

    /// <summary>
    /// Builds a caption and a picture switch, and returns the switch's object so its image can be
    /// changed later. The parts are assembled by hand because UIKit.Button would add a coloured,
    /// rounded box and a text; the click sound must then be attached here too.
    /// </summary>
    private static SceneObject Switch(SceneObject card, string name, string caption, float y, Action onClick)
    {
        Row(card, name + "Title", caption, y);
        // The size matches the 128 by 64 pictures drawn by UISprites, so they show unscaled.
        var image = UIKit.Node(card, name + "Switch", UIKit.TopRight, new Vector2(128, 64), new Vector2(-40, y)).AddComponent<Image>();
        var button = image.Owner.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        button.OnClick.AddListener(SoundManager.PlayClick);
        return image.Owner;
    }
}
