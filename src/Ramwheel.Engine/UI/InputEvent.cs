using System.Numerics;
using System.Text;

namespace Ramwheel.Engine.UI;

/// <summary>One raw input event as the host saw it: pointer points in window pixels (origin top left, y down).</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, int PointerId = -1, int Button = 0, Key Key = Key.None, KeyModifiers Modifiers = KeyModifiers.None, Rune Character = default, Vector2 Scroll = default);
