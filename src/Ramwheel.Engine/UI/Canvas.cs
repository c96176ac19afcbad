using System.Numerics;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.UI;

/// <summary>
/// The root of a UI tree drawn over the 3D view. Its space is measured in reference units with the
/// origin at the bottom left and y up; the reference resolution (750 × 1334, a portrait phone) is
/// scaled to the window so the same panels read well in landscape and portrait windows.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!Bits.Same(_referenceResolution, value))
            {
                _referenceResolution = value;
                ScalingChanged();
            }
        }
    }

    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set
        {
            if (_scaleMode != value)
            {
                _scaleMode = value;
                ScalingChanged();
            }
        }
    }

    /// <summary>With <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 0 follows the width, 1 the height.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            if (!Bits.Same(_matchWidthOrHeight, value))
            {
                _matchWidthOrHeight = value;
                ScalingChanged();
            }
        }
    }

    private Vector2 _referenceResolution = new(750, 1334);
    private CanvasScaleMode _scaleMode = CanvasScaleMode.Expand;
    private float _matchWidthOrHeight = 0.5f;

    /// <summary>Canvases with a higher order draw later, on top, and are hit first.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (value != _sortOrder)
            {
                _sortOrder = value;
                LayoutChanged();
            }
        }
    }

    private int _sortOrder;

    /// <summary>The window size in pixels, as last given by the UI system.</summary>
    public Vector2 ScreenSize { get; private set; } = new(750, 1334);

    /// <summary>Pixels per reference unit.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas size in reference units.</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    /// <summary>Sets the window size and works out the scale.</summary>
    public void SetScreenSize(Vector2 screen)
    {
        // The UI system hands the window size over every frame: the same size under the same scaling
        // settings gives the same scale, so it is worked out only when one of them has changed.
        var reference = ReferenceResolution;
        var mode = ScaleMode;
        var match = MatchWidthOrHeight;
        if (_scaled && Bits.Same(_scaledScreen, screen) && Bits.Same(_scaledReference, reference) && _scaledMode == mode && Bits.Same(_scaledMatch, match))
        {
            return;
        }

        _scaled = true;
        _scaledScreen = screen;
        _scaledReference = reference;
        _scaledMode = mode;
        _scaledMatch = match;
        var size = Size;
        ScreenSize = new Vector2(MathF.Max(1, screen.X), MathF.Max(1, screen.Y));
        ScaleFactor = ComputeScale(ScreenSize, ReferenceResolution, ScaleMode, MatchWidthOrHeight);
        var now = Size;
        if (!Bits.Same(size, now))
        {
            // Every rectangle under this canvas is sized from it.
            if (Owner is { } owner)
            {
                owner.Scene.RectVersion++;
            }
        }
    }

    // A scaling setting that changes may change the canvas's size, which every rectangle under it is sized
    // from; it also tells the UI system that handing the window size over again is no longer a no-op.
    private void ScalingChanged()
    {
        if (Owner is { } owner)
        {
            owner.Scene.RectVersion++;
        }
    }

    // The window size and scaling settings the scale was last worked out for (none yet while not scaled).
    private bool _scaled;
    private Vector2 _scaledScreen;
    private Vector2 _scaledReference;
    private CanvasScaleMode _scaledMode;
    private float _scaledMatch;

    /// <summary>The scale (pixels per unit) for a window size.</summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, CanvasScaleMode mode, float match)
    {
        var w = screen.X / MathF.Max(1, reference.X);
        var h = screen.Y / MathF.Max(1, reference.Y);
        return mode switch
        {
            CanvasScaleMode.Expand => MathF.Min(w, h),
            CanvasScaleMode.Shrink => MathF.Max(w, h),
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(w), MathF.Log2(h), Math.Clamp(match, 0f, 1f))),
        };
    }

    /// <summary>Window pixels (origin top left, y down) to canvas units (origin bottom left, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => new(screen.X / ScaleFactor, (ScreenSize.Y - screen.Y) / ScaleFactor);

    /// <summary>Canvas units to window pixels.</summary>
    public Vector2 CanvasToScreen(Vector2 canvas) => new(canvas.X * ScaleFactor, ScreenSize.Y - (canvas.Y * ScaleFactor));

    // The scene keeps its live canvases, so that the UI finds them without walking every object.
    protected override void OnEnable() => Scene.LiveCanvases.Add(this);

    protected override void OnDisable() => Scene.LiveCanvases.Remove(this);
}
