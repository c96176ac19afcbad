using System.Numerics;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.UI;

/// <summary>
/// The rectangle of a UI element inside its parent's. Anchors (0..1 of the parent, (0, 0) bottom left)
/// give the reference points, <see cref="SizeDelta"/> adds to the anchored span, and the pivot is
/// placed at <see cref="AnchoredPosition"/> from the anchor reference point. The anchored position is
/// the object's local position (x, y), and the object's local scale and z rotation turn and scale the
/// element about its pivot, so the engine's position and scale tweens move UI too.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);

    // The last placement worked out, and the versions it was worked out at.
    private Matrix3x2 _placedToCanvas;
    private RectF _placedRect;
    private int _placedLocal = -1;
    private RectTransform? _placedParent;
    private int _placedParentStamp = -1;

    // Goes up every time the placement is worked out anew, so that children know theirs may have moved.
    private int _placeStamp;
    private int _placedLayout = -1;
    private int _placedRects = -1;

    // The inverse of the placed matrix, for the placement stamped _invertedStamp: hit tests map the
    // pointer into every graphic's rectangle, and the placement rarely changes between them.
    private Matrix3x2 _placedFromCanvas;
    private bool _placedInvertible;
    private int _invertedStamp = -1;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    // A value bit for bit equal to the one held changes nothing: grids that re-size their cells every frame keep the placements.
    private void Set(ref Vector2 field, Vector2 value)
    {
        if (Bits.Same(field, value))
        {
            return;
        }

        field = value;
        if (Owner is { } owner)
        {
            owner.Scene.RectVersion++;
        }
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
        set => Transform.LocalPosition = new Vector3(value, Transform.LocalPosition.Z);
    }

    /// <summary>Anchors at one point with a fixed size.</summary>
    public void SetAnchor(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position;
    }

    /// <summary>Stretches over the parent, inset by the given margins (left, bottom, right, top).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>The canvas this element belongs to (the nearest one up the hierarchy), or null.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The parent's rectangle transform, or null at a canvas root.</summary>
    public RectTransform? ParentRect => Owner.GetComponent<Canvas>() != null ? null : Owner.Parent?.GetComponent<RectTransform>();

    /// <summary>The size in units (before the local scale).</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentSize();
            return (parent * (AnchorMax - AnchorMin)) + SizeDelta;
        }
    }

    /// <summary>The rectangle in the element's own space, whose origin is the pivot: (x, y, width, height).</summary>
    public RectF Rect
    {
        get
        {
            if (Owner.GetComponent<Canvas>() is { } canvas)
            {
                return new RectF(0, 0, canvas.Size.X, canvas.Size.Y);
            }

            var size = Size;
            return new RectF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>From this element's space to canvas units.</summary>
    public Matrix3x2 LocalToCanvas
    {
        get
        {
            Place(out var toCanvas, out _);
            return toCanvas;
        }
    }

    /// <summary>The four corners in canvas units: bottom left, top left, top right, bottom right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        Place(out var m, out var r);
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>The axis-aligned box around the element in canvas units.</summary>
    public RectF CanvasRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetCanvasCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>A canvas point in this element's own space; false when the element is squashed to nothing.</summary>
    public bool CanvasToLocal(Vector2 canvasPoint, out Vector2 local)
    {
        Place(out var toCanvas, out _);
        return ToLocal(toCanvas, canvasPoint, out local);
    }

    /// <summary>Whether a canvas point lies inside the rectangle.</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        Place(out var toCanvas, out var rect);
        return ToLocal(toCanvas, canvasPoint, out var local) && rect.Contains(local);
    }

    /// <summary>A canvas point through the inverse of <paramref name="toCanvas"/>, the placement just worked out.</summary>
    private bool ToLocal(in Matrix3x2 toCanvas, Vector2 canvasPoint, out Vector2 local)
    {
        if (_invertedStamp != _placeStamp)
        {
            _placedInvertible = Matrix3x2.Invert(toCanvas, out _placedFromCanvas);
            _invertedStamp = _placeStamp;
        }

        if (!_placedInvertible)
        {
            local = default;
            return false;
        }

        local = Vector2.Transform(canvasPoint, _placedFromCanvas);
        return true;
    }

    /// <summary>
    /// This element's matrix to canvas units and its own rectangle, from one walk up to the canvas: each
    /// level's size and placement are worked out once (reading the getters one by one redid the parent's
    /// size at every level above), with the same arithmetic in the same order as <see cref="Size"/> and
    /// <see cref="Rect"/>.
    /// </summary>
    private void Place(out Matrix3x2 toCanvas, out RectF rect)
    {
        // Kept while this element's local pose, the placement of the rectangle it hangs in, the UI
        // components and tree, and every rectangle's and canvas's sizes are as they were. Checking the
        // parent's placement stamp walks up the rectangles only: no world matrix is worked out.
        var scene = Owner.Scene;
        var localVersion = Transform.LocalVersion;
        if (localVersion == _placedLocal && scene.LayoutVersion == _placedLayout && scene.RectVersion == _placedRects && ParentPlacementHolds())
        {
            toCanvas = _placedToCanvas;
            rect = _placedRect;
            return;
        }

        PlaceNow(out toCanvas, out rect);
        _placedToCanvas = toCanvas;
        _placedRect = rect;
        _placedLocal = localVersion;
        _placedLayout = scene.LayoutVersion;
        _placedRects = scene.RectVersion;
        _placeStamp++;
    }

    /// <summary>Whether the parent rectangle (unchanged, as the tree is) still has the placement this one was worked out from.</summary>
    private bool ParentPlacementHolds()
    {
        if (_placedParent is not { } parent)
        {
            return true;
        }

        parent.Place(out _, out _);
        return parent._placeStamp == _placedParentStamp;
    }

    private void PlaceNow(out Matrix3x2 toCanvas, out RectF rect)
    {
        var owner = Owner;
        _placedParent = null;
        if (owner.GetComponent<Canvas>() is { } canvas)
        {
            toCanvas = Matrix3x2.Identity;
            rect = new RectF(0, 0, canvas.Size.X, canvas.Size.Y);
            return;
        }

        var parentObject = owner.Parent;
        var parent = parentObject?.GetComponent<RectTransform>();
        Matrix3x2 parentToCanvas;
        RectF parentRect;
        _placedParent = parent;
        if (parent != null)
        {
            parent.Place(out parentToCanvas, out parentRect);
            _placedParentStamp = parent._placeStamp;
        }
        else
        {
            parentToCanvas = Matrix3x2.Identity;
            var size = parentObject?.GetComponent<Canvas>() is { } parentCanvas ? parentCanvas.Size : Vector2.Zero;
            parentRect = new RectF(0, 0, size.X, size.Y);
        }

        // The parent's size: a canvas's own size, else its rectangle's (both are what the rectangle holds).
        var parentSize = new Vector2(parentRect.Width, parentRect.Height);
        var ownSize = (parentSize * (AnchorMax - AnchorMin)) + SizeDelta;
        rect = new RectF(-Pivot.X * ownSize.X, -Pivot.Y * ownSize.Y, ownSize.X, ownSize.Y);

        var anchorRef = new Vector2(
            parentRect.X + ((AnchorMin.X + ((AnchorMax.X - AnchorMin.X) * Pivot.X)) * parentRect.Width),
            parentRect.Y + ((AnchorMin.Y + ((AnchorMax.Y - AnchorMin.Y) * Pivot.Y)) * parentRect.Height));
        var position = anchorRef + AnchoredPosition;
        var transform = Transform;
        var scale = transform.LocalScale;
        var roll = Roll(transform) * (MathF.PI / 180f);

        // The engine's roll turns x towards y in a left-handed view; on a y-up canvas that is clockwise.
        var local = Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(-roll) * Matrix3x2.CreateTranslation(position);
        toCanvas = parent == null ? local : local * parentToCanvas;
    }

    private int _rollVersion = -1;
    private float _roll;

    /// <summary>The local roll in degrees, kept until the local pose changes (working it out from the rotation takes trigonometry).</summary>
    private float Roll(Transform transform)
    {
        var version = transform.LocalVersion;
        if (version != _rollVersion)
        {
            _roll = transform.LocalEulerAngles.Z;
            _rollVersion = version;
        }

        return _roll;
    }

    private Vector2 ParentSize()
    {
        var parent = Owner.Parent;
        if (parent == null)
        {
            return Vector2.Zero;
        }

        if (parent.GetComponent<Canvas>() is { } canvas)
        {
            return canvas.Size;
        }

        return parent.GetComponent<RectTransform>()?.Size ?? Vector2.Zero;
    }
}
