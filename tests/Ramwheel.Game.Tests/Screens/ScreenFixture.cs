using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;
using Ramwheel.Engine.UI;
using Ramwheel.Game.Tests.Match;

namespace Ramwheel.Game.Tests.Screens;

/// <summary>The whole game scene in the headless loop, with the pointer driven through the UI's own hit testing.</summary>
internal sealed class ScreenFixture : IDisposable
{
    private readonly MatchFixture match;

    public ScreenFixture(ulong seed = 1, Preferences? preferences = null, Vector2? screen = null)
    {
        match = new MatchFixture(seed, preferences: preferences);
        Input.ScreenSize = screen ?? new Vector2(1280, 720);
        Frames(1);
    }

    public Scene Scene => match.Scene;

    public Preferences Preferences => match.Preferences;

    public GameManager Game => match.Game;

    public UIManager Ui => match.Ui;

    public UISystem Input => (UISystem)Scene.Input!;

    public void Frames(int count) => match.Frames(count);

    public void Seconds(float seconds) => match.Seconds(seconds);

    public bool Until(Func<bool> condition, float maxSeconds) => match.Until(condition, maxSeconds);

    /// <summary>The names of the live managed panels, in order.</summary>
    public string[] Panels()
    {
        var list = Ui.activeUI;
        var names = new string[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            names[i] = list[i].Name;
        }

        return names;
    }

    public T Panel<T>()
        where T : Component
    {
        foreach (var p in Ui.activeUI)
        {
            if (p.GetComponent<T>() is { } c)
            {
                return c;
            }
        }

        throw new InvalidOperationException($"No live panel with {typeof(T).Name}; live: {string.Join(", ", Panels())}");
    }

    /// <summary>The window point over the middle of <paramref name="element"/>.</summary>
    public Vector2 ScreenPoint(SceneObject element)
    {
        Input.Layout();
        var rect = element.GetComponent<RectTransform>()!;
        var r = rect.CanvasRect;
        return rect.Canvas!.CanvasToScreen(new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)));
    }

    /// <summary>Presses and releases the mouse over <paramref name="element"/> and runs a frame to deliver it.</summary>
    public void Click(SceneObject element)
    {
        var p = ScreenPoint(element);
        Input.PointerMove(p);
        Input.PointerDown(p);
        Input.PointerUp(p);
        Frames(1);
    }

    /// <summary>Whether a click on the middle of <paramref name="element"/> would reach it (or something inside it).</summary>
    public bool Reaches(SceneObject element)
    {
        var hit = Input.HitTest(ScreenPoint(element));
        for (var o = hit; o != null; o = o.Parent)
        {
            if (ReferenceEquals(o, element))
            {
                return true;
            }
        }

        return false;
    }

    public static string TextOf(SceneObject? obj) => obj?.GetComponent<Text>()?.Value ?? throw new InvalidOperationException("No text");

    public void Dispose() => match.Dispose();
}
