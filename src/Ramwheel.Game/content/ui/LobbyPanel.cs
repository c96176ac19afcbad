/*
 * Builds the lobby's widgets and connects them to a WaitingUI component on the root. Most
 * interactive or changing objects are stored in the component's fields, and the arena button also
 * gets its listener here. The level badge and text start blank, and the arena button starts
 * hidden. Fixed captions come from StrUtil.GetText when the panel is built.
 */
using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>The lobby panel: title, level badge, name field, skin arrows, settings, arena entry and play button.</summary>
public static class LobbyPanel
{
    public static void Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        UIKit.CanvasRoot(root, 20);
        var ui = root.AddComponent<WaitingUI>();

        UIKit.Label(root, "Title", StrUtil.GetText("UI_GAME_NAME"), 84, UIKit.Top, new Vector2(700, 110), new Vector2(0, -120), UIKit.Gold, bold: true, outline: true);

        // Pivot in the middle, so the level-up pop grows the badge about its centre.
        var levelBox = UIKit.Node(root, "LevelBox", UIKit.Top, new Vector2(320, 210), new Vector2(0, -380));
        levelBox.GetComponent<RectTransform>()!.Pivot = UIKit.Center;
        var plate = UIKit.Box(levelBox, "Plate", UIKit.Center, new Vector2(300, 200), Vector2.Zero, UIKit.Card, 36);
        plate.RaycastTarget = false;
        // No sprite is set here. PreserveAspect keeps a picture that is not square from being
        // stretched to the 120 by 120 box.
        var badge = UIKit.Node(levelBox, "LevelImage", UIKit.Center, new Vector2(120, 120), new Vector2(0, 28)).AddComponent<Image>();
        badge.PreserveAspect = true;
        badge.RaycastTarget = false;
        var level = UIKit.Label(levelBox, "LevelText", "", 40, UIKit.Center, new Vector2(290, 56), new Vector2(0, -66), bold: true, outline: true);
        // The component gets the whole box as well as its image and text, so the badge can be
        // animated as one and its contents changed separately.
        ui.levelBox = levelBox;
        ui.levelImage = badge.Owner;
        ui.levelText = level.Owner;

        var name = UIKit.Field(root, "NameInput", UIKit.Top, new Vector2(440, 84), new Vector2(0, -530), StrUtil.GetText("UI_NAME_TEXT"));
        // Limits the typed name to 16 characters, which also bounds what the 440-wide field has to
        // show.
        name.MaxLength = 16;
        ui.nameInput = name.Owner;

        // The skin, settings and play buttons are passed on as objects with no listener attached
        // here, unlike the arena button. Dropping one of these assignments leaves the component
        // without its reference.
        ui.skinLeftBtn = UIKit.Button(root, "SkinLeft", "<", UIKit.Center, new Vector2(110, 110), new Vector2(-290, -60), UIKit.Blue, 64).Owner;
        ui.skinRightBtn = UIKit.Button(root, "SkinRight", ">", UIKit.Center, new Vector2(110, 110), new Vector2(290, -60), UIKit.Blue, 64).Owner;
        // The two captions mirror each other at x -290 and 290, matching the arrows, and sit 80
        // below them. Move an arrow and its caption together.
        UIKit.Label(root, "ColorText", StrUtil.GetText("UI_COLOR"), 32, UIKit.Center, new Vector2(200, 44), new Vector2(-290, -140), null, bold: true, outline: true);
        UIKit.Label(root, "ColorText2", StrUtil.GetText("UI_COLOR"), 32, UIKit.Center, new Vector2(200, 44), new Vector2(290, -140), null, bold: true, outline: true);

        ui.setBtn = UIKit.Button(root, "SetBtn", StrUtil.GetText("UI_SETTINGS"), UIKit.TopRight, new Vector2(190, 76), new Vector2(-20, -20), UIKit.CardLight, 30).Owner;

        var arena = UIKit.Button(root, "ArenaObj", StrUtil.GetText("UI_ARENA"), UIKit.Bottom, new Vector2(340, 96), new Vector2(0, 350), UIKit.Orange, 44);
        arena.OnClick.AddListener(ui.ArenaPlayAction);
        // Hidden after wiring, so showing the object is enough to make the button work.
        arena.Owner.SetActive(false);
        ui.arenaObj = arena.Owner;

        // The bottom widgets are stacked by offset: keys hint 44, drag hint 100, play 190, arena
        // 350. Raising or enlarging one means checking those above it.
        ui.playBtn = UIKit.Button(root, "PlayBtn", StrUtil.GetText("UI_PLAY"), UIKit.Bottom, new Vector2(420, 136), new Vector2(0, 190), UIKit.Green, 68).Owner;
        UIKit.Label(root, "Hint", StrUtil.GetText("UI_DRAG_TO_MOVE"), 36, UIKit.Bottom, new Vector2(700, 50), new Vector2(0, 100), bold: true, outline: true);
        UIKit.Label(root, "KeysHint", StrUtil.GetText("UI_KEYS_HINT"), 30, UIKit.Bottom, new Vector2(720, 44), new Vector2(0, 44), bold: true, outline: true);
    }
}
