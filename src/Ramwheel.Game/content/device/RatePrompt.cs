using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Game;

/// <summary>
/// The store's rating prompt on the desktop: a small dialog over the game. "Rate" opens the store page
/// (its address goes to the log; the desktop starts no browser), "Not now" closes it.
/// </summary>
public sealed class RatePrompt : Component
{
    public string storeUrl = "";

    /// <summary>Whether the player chose to rate.</summary>
    public bool rated { get; private set; }

    /// <summary>Opens the dialog, or returns the one already open.</summary>
    public static RatePrompt Open(Scene scene, string storeUrl)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var open = scene.Find(ObjectName);
        if (open != null && open.GetComponent<RatePrompt>() is { } shown)
        {
            return shown;
        }

        var root = OverlayWidgets.Canvas(scene, ObjectName, OverlayWidgets.OverlaySortOrder + 10);
        var prompt = root.AddComponent<RatePrompt>();
        prompt.storeUrl = storeUrl;
        OverlayWidgets.Fill(root, "Dim", new Color(0, 0, 0, 0.45f));
        var panel = OverlayWidgets.Box(root, "Panel", Color.FromBytes(250, 250, 252), new Vector2(0.5f, 0.5f), new Vector2(560, 330), Vector2.Zero, 28).Owner;
        OverlayWidgets.Label(panel, "Title", "Enjoying Ramwheel?", 40, Color.FromBytes(30, 34, 48), new Vector2(0.5f, 1), new Vector2(500, 60), new Vector2(0, -40), bold: true);
        OverlayWidgets.Label(panel, "Stars", "\u2605\u2605\u2605\u2605\u2605", 48, Color.FromBytes(255, 190, 40), new Vector2(0.5f, 0.5f), new Vector2(400, 60), new Vector2(0, 20));
        OverlayWidgets.Label(panel, "Body", "Tell other drivers what you think in the store.", 24, Color.FromBytes(90, 96, 110), new Vector2(0.5f, 0.5f), new Vector2(480, 40), new Vector2(0, -30));
        OverlayWidgets.Button(panel, "Later", "Not now", Color.FromBytes(150, 156, 170), new Vector2(0.5f, 0), new Vector2(220, 70), new Vector2(-125, 30), prompt.Close);
        OverlayWidgets.Button(panel, "Rate", "Rate", Color.FromBytes(46, 160, 90), new Vector2(0.5f, 0), new Vector2(220, 70), new Vector2(125, 30), prompt.Rate);
        Log.Info("Rating prompt shown");
        return prompt;
    }

    public const string ObjectName = "RatePrompt";

    public void Rate()
    {
        rated = true;
        Log.Info("Opening store page: " + storeUrl);
        Close();
    }

    public void Close() => Owner.Destroy();
}
