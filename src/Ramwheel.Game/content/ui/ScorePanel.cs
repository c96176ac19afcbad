/*
 * Builds the in-round display of score, lives and clock with empty texts, and stores its objects
 * in the ScoreUI on the root. Its canvas order of 10 keeps it under the victory banner (25), the
 * result and reward panels (30) and the settings popup (50).
 */
using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>The in-round score panel: knock-outs at the top left, the lives and the arena clock. It never catches a touch.</summary>
public static class ScorePanel
{
    public static void Build(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        UIKit.CanvasRoot(root, 10);
        root.AddComponent<TouchIgnore>();
        var ui = root.AddComponent<ScoreUI>();

        var chip = UIKit.Box(root, "ScoreBox", UIKit.TopLeft, new Vector2(330, 80), new Vector2(24, -24), UIKit.Card, 40);
        ui.scoreGameObject = UIKit.Label(chip.Owner, "Score", "", 40, UIKit.Center, new Vector2(310, 70), Vector2.Zero, bold: true).Owner;

        var life = UIKit.Box(root, "LifeBox", UIKit.TopLeft, new Vector2(220, 70), new Vector2(24, -120), UIKit.Card, 35);
        // Both the box and its label are handed over, as for the clock below, so the whole box can
        // be hidden and not just its text. For the score only the label is stored.
        ui.lifeGameBoxObject = life.Owner;
        ui.lifeGameObject = UIKit.Label(life.Owner, "Life", "", 36, UIKit.Center, new Vector2(200, 60), Vector2.Zero, UIKit.Red, bold: true).Owner;

        var clock = UIKit.Box(root, "TimeString", UIKit.Top, new Vector2(240, 110), new Vector2(0, -24), UIKit.Card, 30);
        ui.timeStringObject = clock.Owner;
        var time = UIKit.Label(clock.Owner, "Time", "", 64, UIKit.Center, new Vector2(230, 100), Vector2.Zero, UIKit.Gold, bold: true, outline: true);
        time.Alignment = TextAnchor.MiddleCenter;
        ui.timeObject = time.Owner;
    }
}
