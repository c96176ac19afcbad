using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Game;
using Raylib_cs;

namespace Ramwheel.Hosting;

/// <summary>
/// In the window: arrow keys, WASD and the first gamepad's left stick steer through the touch
/// surface, the same path a drag takes; the pad's A presses the main button of the screen on show
/// (the screens take Enter and Space themselves, and not while a text field is being edited).
/// </summary>
public sealed class KeySteering : Component
{
    private PlayerEvent? surface;

    protected override void OnUpdate()
    {
        if (Time.TimeScale == 0)
        {
            return;
        }

        if (surface == null || surface.IsDestroyed)
        {
            surface = Scene.Find("PlayerEvent")?.GetComponent<PlayerEvent>();
            if (surface == null)
            {
                return;
            }
        }

        var keys = Vector2.Zero;
        keys.X -= Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A) ? 1 : 0;
        keys.X += Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D) ? 1 : 0;
        keys.Y += Raylib.IsKeyDown(KeyboardKey.Up) || Raylib.IsKeyDown(KeyboardKey.W) ? 1 : 0;
        keys.Y -= Raylib.IsKeyDown(KeyboardKey.Down) || Raylib.IsKeyDown(KeyboardKey.S) ? 1 : 0;
        var pad = Raylib.IsGamepadAvailable(0);
        if (keys == Vector2.Zero && pad)
        {
            // The stick's y grows downwards, like the window's.
            keys = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        }

        surface.SteerByStick(keys);
        if (pad && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown))
        {
            KeyShortcuts.PressMain();
        }
    }
}
