using System.Numerics;
using System.Text;
using Ramwheel.Engine.UI;
using Raylib_cs;
using Key = Ramwheel.Engine.UI.Key;

namespace Ramwheel.Window;

/// <summary>
/// The host's input adapter: each frame it reads raylib's mouse, wheel and keyboard and feeds them
/// to the UI system as raw events, or, once events have been injected (tests, demos), replays
/// those instead so a run does not depend on where the real mouse is.
/// </summary>
internal sealed class RaylibInput : IClipboard
{
    private static readonly (KeyboardKey Ray, Key Ui)[] EditKeys =
    [
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C), (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X),
    ];

    private readonly Queue<InputEvent> _injected = new();
    private Vector2 _lastMouse = new(float.NaN);
    private bool _replaying;

    /// <summary>Queues an event to be delivered as if the player had made it; from then on the real mouse is ignored.</summary>
    public void Inject(InputEvent e)
    {
        _replaying = true;
        _injected.Enqueue(e);
    }

    /// <summary>Whether Escape was pressed this frame and no text field took it.</summary>
    public bool EscapePressed { get; private set; }

    /// <summary>Whether F11 or Alt+Enter was pressed this frame.</summary>
    public bool FullscreenPressed { get; private set; }

    /// <summary>Reads this frame's input into <paramref name="ui"/>; <paramref name="pointerBlocked"/> holds back the pointer (a pause overlay).</summary>
    public void Poll(UISystem ui, bool pointerBlocked)
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        FullscreenPressed = Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter));
        var typing = ui.HasKeyboardFocus;
        EscapePressed = !typing && Raylib.IsKeyPressed(KeyboardKey.Escape);

        while (_injected.Count > 0)
        {
            var e = _injected.Dequeue();
            if (e.Kind == InputEventKind.KeyDown && e.Key == Key.Escape && !ui.HasKeyboardFocus)
            {
                EscapePressed = true;
                continue;
            }

            if (!pointerBlocked || e.Kind is InputEventKind.KeyDown or InputEventKind.Character)
            {
                ui.Enqueue(e);
            }
        }

        if (!_replaying && !pointerBlocked)
        {
            PollPointer(ui);
        }

        PollKeys(ui, typing, alt);
    }

    private void PollPointer(UISystem ui)
    {
        var mouse = Raylib.GetMousePosition();
        if (mouse != _lastMouse)
        {
            ui.PointerMove(mouse);
            _lastMouse = mouse;
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            ui.PointerDown(mouse);
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            ui.PointerUp(mouse);
        }

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            ui.Scroll(mouse, wheel);
        }
    }

    private static void PollKeys(UISystem ui, bool typing, bool alt)
    {
        var modifiers = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift))
        {
            modifiers |= KeyModifiers.Shift;
        }

        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
        {
            modifiers |= KeyModifiers.Control;
        }

        if (alt)
        {
            modifiers |= KeyModifiers.Alt;
        }

        foreach (var (ray, key) in EditKeys)
        {
            // Letters and Space only matter as shortcuts or for a focused field; Escape outside a field pauses instead.
            var letter = key is Key.A or Key.C or Key.V or Key.X;
            if ((letter && (modifiers & KeyModifiers.Control) == 0) || (key == Key.Space && typing) || (key == Key.Escape && !typing) || (key == Key.Enter && alt))
            {
                continue;
            }

            if (Raylib.IsKeyPressed(ray) || (typing && Raylib.IsKeyPressedRepeat(ray)))
            {
                ui.KeyDown(key, modifiers);
            }
        }

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c))
            {
                ui.Character(new Rune(c));
            }
        }
    }

    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text);
}
