using System.Numerics;
using System.Text;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.Storage;

namespace Ramwheel.Engine.UI;

/// <summary>
/// The UI of one scene: lays out its canvases, hit-tests the pointer and delivers pointer, drag and
/// keyboard events to the widgets. The host feeds raw input with <see cref="Enqueue"/> (or the
/// helpers) at any time on the main thread; the frame loop's input stage delivers it, in order.
/// Hit testing runs over the graphics in reverse draw order: the top one whose rectangle holds the
/// point, that is not clipped away and that no hit-test filter on it or above it refuses, is hit.
/// </summary>
public sealed partial class UISystem : IInputStage
{
    private readonly Scene.Scene _scene;
    private List<InputEvent> _queue = new(64);
    private List<InputEvent> _processing = new(64);
    private readonly List<Canvas> _canvases = [];
    private readonly List<Graphic> _drawList = new(256);
    private readonly List<bool> _hittable = new(256);
    private readonly List<PointerEventData> _pointers = [];
    private readonly List<Selectable> _tabOrder = [];

    // What the last layout walk met that can change without the scene's layout version going up: the
    // grids it ran, in walk order, and the masks' rectangles it clipped with.
    private readonly List<GridLayoutGroup> _grids = [];
    private readonly List<RectTransform> _masks = [];
    private readonly List<RectF> _maskRects = [];
    private int _layoutVersion = -1;

    // The window size the listed canvases were last all handed, and the rectangle version just after.
    private Vector2 _sizedScreen;
    private int _sizedRects = -1;

    public UISystem(Scene.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        _scene = scene;
    }

    /// <summary>The UI system of <paramref name="scene"/>, installed as its input stage if it has none yet.</summary>
    public static UISystem Install(Scene.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Input is UISystem ui)
        {
            return ui;
        }

        ui = new UISystem(scene);
        scene.Input = ui;
        return ui;
    }

    /// <summary>The window's size in pixels.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public ITextMeasurer TextMeasurer { get; set; } = EstimatingTextMeasurer.Instance;

    public IClipboard? Clipboard { get; set; }

    /// <summary>How far, in pixels, a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>The widget with the keyboard focus, or null.</summary>
    public Selectable? Selected { get; private set; }

    /// <summary>True while a text field is being edited, so the host leaves typed keys to it.</summary>
    public bool HasKeyboardFocus => Selected is InputField { IsFocused: true };

    /// <summary>The canvases in draw order, as of the last layout.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Every graphic in draw order (back to front), as of the last layout.</summary>
    public IReadOnlyList<Graphic> DrawList => _drawList;

    public void Enqueue(InputEvent e) => _queue.Add(e);

    public void PointerMove(Vector2 position, int pointerId = -1) => Enqueue(new InputEvent(InputEventKind.PointerMove, position, pointerId));

    public void PointerDown(Vector2 position, int button = 0, int pointerId = -1) => Enqueue(new InputEvent(InputEventKind.PointerDown, position, pointerId, button));

    public void PointerUp(Vector2 position, int button = 0, int pointerId = -1) => Enqueue(new InputEvent(InputEventKind.PointerUp, position, pointerId, button));

    public void Scroll(Vector2 position, Vector2 delta) => Enqueue(new InputEvent(InputEventKind.Scroll, position, Scroll: delta));

    public void KeyDown(Key key, KeyModifiers modifiers = KeyModifiers.None) => Enqueue(new InputEvent(InputEventKind.KeyDown, default, Key: key, Modifiers: modifiers));

    public void Character(Rune character) => Enqueue(new InputEvent(InputEventKind.Character, default, Character: character));

    /// <summary>Types every character of <paramref name="text"/>.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var rune in text.EnumerateRunes())
        {
            Character(rune);
        }
    }

    /// <summary>Lays out, then delivers the input gathered since the last frame. Called by the frame loop.</summary>
    public void DispatchInput()
    {
        Layout();
        if (Selected != null && !Selected.IsActiveAndEnabled)
        {
            SetSelected(null);
        }

        // Most frames bring no input.
        if (_queue.Count == 0)
        {
            return;
        }

        // Handlers may queue more input (a test typing in a click handler); that waits for the next frame.
        // The two lists trade places: the gathered input is delivered from one while the other gathers.
        (_queue, _processing) = (_processing, _queue);
        _queue.Clear();
        for (var i = 0; i < _processing.Count; i++)
        {
            var e = _processing[i];
            try
            {
                Deliver(e);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"UI input {e.Kind}");
            }
        }
    }

    /// <summary>Moves the keyboard focus to <paramref name="selectable"/> (null: none), telling both widgets.</summary>
    public void SetSelected(Selectable? selectable)
    {
        if (ReferenceEquals(selectable, Selected))
        {
            return;
        }

        var old = Selected;
        Selected = selectable;
        if (old != null)
        {
            old.IsSelected = false;
            old.OnDeselect();
        }

        if (selectable != null)
        {
            selectable.IsSelected = true;
            selectable.OnSelect();
        }
    }

    /// <summary>The object of the top graphic under a screen point, or null.</summary>
    public SceneObject? HitTest(Vector2 screenPoint)
    {
        for (var i = _drawList.Count - 1; i >= 0; i--)
        {
            var g = _drawList[i];
            if (!_hittable[i] || !g.RaycastTarget || !g.IsActiveAndEnabled || g.Canvas == null)
            {
                continue;
            }

            var p = g.Canvas.ScreenToCanvas(screenPoint);
            if ((g.ClipRect is { } clip && !clip.Contains(p)) || !g.RectTransform.ContainsCanvasPoint(p))
            {
                continue;
            }

            if (PassesFilters(g.Owner, screenPoint))
            {
                return g.Owner;
            }
        }

        return null;
    }

    /// <summary>Whether a screen point is over any UI element that catches the pointer.</summary>
    public bool IsOverUI(Vector2 screenPoint) => HitTest(screenPoint) != null;

    private static bool PassesFilters(SceneObject obj, Vector2 screenPoint)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var bits = Handlers(o);
            if ((bits & HitTestFilterBit) != 0)
            {
                var components = o.ComponentList;
                for (var i = 0; i < components.Count; i++)
                {
                    var component = components[i];
                    if ((Handlers(component) & HitTestFilterBit) != 0 && component.IsActiveAndEnabled
                        && !System.Runtime.CompilerServices.Unsafe.As<IHitTestFilter>(component).IsRaycastLocationValid(screenPoint, null))
                    {
                        return false;
                    }
                }
            }

            if ((bits & CanvasBit) != 0)
            {
                break;
            }
        }

        return true;
    }
}
