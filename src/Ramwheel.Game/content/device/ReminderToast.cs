/*
 * Builds a banner on its own overlay canvas and schedules its removal in the same call, so callers
 * need no clean-up.
 */
using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>A notification banner at the top of the window that shows a reminder for a few seconds.</summary>
public static class ReminderToast
{
    public const string ObjectName = "ReminderToast";

    public const float Seconds = 5;

    public static SceneObject Show(Scene scene, string title, string content)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // Sorted 10 above the rating prompt, so a reminder shows over that dialog.
        var root = OverlayWidgets.Canvas(scene, ObjectName, OverlayWidgets.OverlaySortOrder + 20);
        var panel = OverlayWidgets.Box(root, "Panel", Color.FromBytes(34, 38, 52, 235), new Vector2(0.5f, 1), new Vector2(680, 130), new Vector2(0, -24), 22);
        // Keeps the panel from catching clicks meant for the game below.
        panel.RaycastTarget = false;
        OverlayWidgets.Label(panel.Owner, "Title", title, 30, Color.White, new Vector2(0.5f, 1), new Vector2(640, 44), new Vector2(0, -14), bold: true);
        OverlayWidgets.Label(panel.Owner, "Content", content, 24, Color.FromBytes(210, 214, 226), new Vector2(0.5f, 0), new Vector2(640, 60), new Vector2(0, 12));
        // Deferred by Seconds, so the returned object is usable only until then.
        root.Destroy(Seconds);
        return root;
    }
}
