/*
 * Builds the extra-life offer as a dimmed canvas with one card holding a title, a question and two
 * buttons. The RewardADUI component is added before the card, because both buttons are wired to
 * its methods while they are being built.
 */
using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>The arena-mode offer: a second life for a rewarded video, or decline.</summary>
public static class RewardPanel
{
    public static void Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        UIKit.CanvasRoot(root, 30);
        UIKit.Fill(root, "Dim", UIKit.Dim);
        var ui = root.AddComponent<RewardADUI>();
        var card = UIKit.Box(root, "Card", UIKit.Center, new Vector2(620, 560), new Vector2(0, 40), UIKit.Card, 36);
        var c = card.Owner;
        UIKit.Label(c, "Title", StrUtil.GetText("UI_ARENA"), 64, UIKit.Top, new Vector2(580, 80), new Vector2(0, -60), UIKit.Gold, bold: true, outline: true);
        var ask = UIKit.Label(c, "Ask", StrUtil.GetText("UI_EXTRA_LIFE"), 38, UIKit.Top, new Vector2(540, 120), new Vector2(0, -170));
        ask.Wrap = true;
        var watch = UIKit.Button(c, "WatchBtn", StrUtil.GetText("UI_WATCH"), UIKit.Top, new Vector2(340, 120), new Vector2(0, -300), UIKit.Green.WithAlpha(1), 52);
        var image = watch.GetComponent<Image>()!;
        // UIKit.Button made a green box with a corner radius of 36. White and square corners undo
        // that, so a picture put on this image keeps its own colours and outline.
        image.Color = Ramwheel.Engine.Rendering.Color.White;
        image.CornerRadius = 0;
        watch.OnClick.AddListener(ui.YesAction);
        ui.watchBtn = watch.Owner;
        var no = UIKit.Button(c, "NoBtn", StrUtil.GetText("UI_NO_THANKS"), UIKit.Top, new Vector2(300, 90), new Vector2(0, -440), UIKit.Grey, 38);
        // This is added to the click sound that UIKit.Button has already attached, and does not
        // replace it.
        no.OnClick.AddListener(ui.NoAction);
    }
}
