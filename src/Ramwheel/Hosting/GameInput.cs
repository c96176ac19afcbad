using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;
using Ramwheel.Game;
using Raylib_cs;

namespace Ramwheel.Hosting;

/// <summary>
/// The window's input for the game scene until the screens exist: a mouse drag on the window is a
/// drag on the steering surface; arrow keys, WASD and the first gamepad's left stick steer through
/// the same surface; Enter presses the lobby's play button and the results' continue button.
/// </summary>
public sealed class GameInput(Scene scene) : IInputStage
{
    private PlayerEvent? surface;
    private bool dragging;
    private Vector2 lastMouse;

    public void DispatchInput()
    {
        if (surface == null || surface.IsDestroyed)
        {
            surface = scene.Find("PlayerEvent")?.GetComponent<PlayerEvent>();
            if (surface == null)
            {
                return;
            }
        }

        var mouse = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            dragging = true;
            lastMouse = mouse;
            surface.OnPointerDown(mouse);
            surface.OnBeginDrag(mouse);
        }
        else if (dragging && Raylib.IsMouseButtonDown(MouseButton.Left) && mouse != lastMouse)
        {
            lastMouse = mouse;
            surface.OnDrag(mouse);
        }
        else if (dragging && Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            dragging = false;
            surface.OnEndDrag(mouse);
            surface.OnPointerUp(mouse);
        }

        var keys = Vector2.Zero;
        if (Raylib.IsKeyDown(KeyboardKey.Left) || Raylib.IsKeyDown(KeyboardKey.A))
        {
            keys.X -= 1;
        }

        if (Raylib.IsKeyDown(KeyboardKey.Right) || Raylib.IsKeyDown(KeyboardKey.D))
        {
            keys.X += 1;
        }

        if (Raylib.IsKeyDown(KeyboardKey.Up) || Raylib.IsKeyDown(KeyboardKey.W))
        {
            keys.Y += 1;
        }

        if (Raylib.IsKeyDown(KeyboardKey.Down) || Raylib.IsKeyDown(KeyboardKey.S))
        {
            keys.Y -= 1;
        }

        if (keys == Vector2.Zero && Raylib.IsGamepadAvailable(0))
        {
            // The stick's y grows downwards, like the screen's.
            keys = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        }

        surface.SteerByStick(keys);

        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || (Raylib.IsGamepadAvailable(0) && Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown)))
        {
            Press();
        }
    }

    private static void Press()
    {
        var game = GameManager.Instance;
        var ui = UIManager.Instance;
        if (game == null || ui == null)
        {
            return;
        }

        switch (game.gameState)
        {
            case GameState.GameStateWaiting:
                game.gameMode = GameMode.GameModeNormal;
                ui.hasReady = true;
                break;
            case GameState.GameStateResult:
                ui.hasContinue = true;
                break;
        }
    }
}
