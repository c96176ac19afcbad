using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.UI;

/// <summary>
/// What a pointer event carries: screen points in window pixels (origin top left, y down), the
/// objects involved and the camera of the canvas (null for a canvas drawn over the view). One object
/// per pointer is reused from event to event, so keep values, not the object.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse, 0 and up for touches.</summary>
    public int PointerId { get; internal set; }

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public int Button { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>The movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The wheel movement of a scroll event (lines; positive away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The element under the pointer now (the top graphic hit), or null.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the pointer-down, or null.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The top graphic hit when the pointer went down, whether or not it handles the press.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The object being dragged, or null.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Whether the pointer is down (a held button or a touching finger).</summary>
    public bool IsDown { get; internal set; }

    /// <summary>A click is still possible (cleared when a drag hands the pointer to another object).</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>The camera the press was raised for: null for a canvas drawn over the view.</summary>
    public Camera? PressEventCamera { get; internal set; }

    /// <summary>The camera of the element under the pointer: null for a canvas drawn over the view.</summary>
    public Camera? EnterEventCamera { get; internal set; }

    /// <summary>Clicks in quick succession at this place (2 for a double click).</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Set by a handler to stop the event going further.</summary>
    public bool Used { get; set; }

    public void Use() => Used = true;
}
