using System.Numerics;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.UI;

public sealed partial class UISystem
{
    /// <summary>
    /// Sizes the canvases to the window, runs the grid layouts and lists the graphics in draw order
    /// (canvases by sort order, then each canvas's tree depth first). The renderer calls it before it
    /// draws; the input stage before it hit-tests.
    /// </summary>
    public void Layout()
    {
        if (_layoutVersion == _scene.LayoutVersion && LayoutStillHolds())
        {
            return;
        }

        _layoutVersion = _scene.LayoutVersion;
        _sizedRects = -1;
        CollectCanvases();

        // Insertion sort: stable (scene order breaks ties) and allocation-free.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = c;
        }

        _drawList.Clear();
        _hittable.Clear();
        _tabOrder.Clear();
        _grids.Clear();
        _masks.Clear();
        _maskRects.Clear();
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            canvas.SetScreenSize(ScreenSize);
            Visit(canvas.Owner, canvas, null, 1f, true, GroupsInteractable(canvas.Owner.Parent));
        }
    }

    /// <summary>
    /// With nothing the walk reads changed since the last one (the scene's layout version is the same),
    /// sizes the canvases and runs the grids again as the walk would, and tells whether every mask
    /// still has the rectangle the walk clipped with; a moved mask means the walk is redone.
    /// </summary>
    private bool LayoutStillHolds()
    {
        // Handing the canvases the window size they were last handed is a no-op while no scaling setting
        // has changed since, and a change of one moves the rectangle version on.
        var screen = ScreenSize;
        if (_sizedRects != _scene.RectVersion || !Bits.Same(_sizedScreen, screen))
        {
            for (var i = 0; i < _canvases.Count; i++)
            {
                _canvases[i].SetScreenSize(screen);
            }

            _sizedScreen = screen;
            _sizedRects = _scene.RectVersion;
        }

        // A grid only moves its own children, and a mask's rectangle hangs on the mask and the objects
        // above it, whose grids come before it in the walk: running every grid first and checking the
        // masks after gives what the walk gives.
        for (var i = 0; i < _grids.Count; i++)
        {
            _grids[i].LayOut();
        }

        for (var i = 0; i < _masks.Count; i++)
        {
            if (_masks[i].CanvasRect != _maskRects[i])
            {
                return false;
            }
        }

        // A grid that switched something on or off while laying out sends the walk round again.
        return _layoutVersion == _scene.LayoutVersion;
    }

    /// <summary>
    /// The canvases a walk of the scene, depth first, would meet first on each path: an active object's
    /// first canvas component, when enabled, roots a UI tree, and the canvases inside that tree belong to
    /// it. Taken from the scene's live canvases, then put in scene order.
    /// </summary>
    private void CollectCanvases()
    {
        _canvases.Clear();
        var live = _scene.LiveCanvases;
        for (var i = 0; i < live.Count; i++)
        {
            var canvas = live[i];
            var owner = canvas.Owner;
            if (!canvas.Enabled || !owner.ActiveInHierarchy || owner.GetComponent<Canvas>() != canvas || InsideCanvas(owner))
            {
                continue;
            }

            // Insertion into scene order; a handful of canvases.
            var j = _canvases.Count - 1;
            _canvases.Add(canvas);
            while (j >= 0 && SceneOrder(_canvases[j].Owner, owner) > 0)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }

            _canvases[j + 1] = canvas;
        }
    }

    private static bool InsideCanvas(SceneObject obj)
    {
        for (var p = obj.Parent; p != null; p = p.Parent)
        {
            if (p.GetComponent<Canvas>() is { Enabled: true })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Where <paramref name="a"/> comes against <paramref name="b"/> in a depth-first walk of the scene; neither holds the other.</summary>
    private int SceneOrder(SceneObject a, SceneObject b)
    {
        var depthA = Depth(a);
        var depthB = Depth(b);
        for (; depthA > depthB; depthA--)
        {
            a = a.Parent!;
        }

        for (; depthB > depthA; depthB--)
        {
            b = b.Parent!;
        }

        if (a == b)
        {
            return 0;
        }

        while (a.Parent != b.Parent)
        {
            a = a.Parent!;
            b = b.Parent!;
        }

        var siblings = a.Parent?.Children ?? _scene.Roots;
        for (var i = 0; i < siblings.Count; i++)
        {
            if (siblings[i] == a)
            {
                return -1;
            }

            if (siblings[i] == b)
            {
                return 1;
            }
        }

        return 0;
    }

    private static int Depth(SceneObject obj)
    {
        var depth = 0;
        for (var p = obj.Parent; p != null; p = p.Parent)
        {
            depth++;
        }

        return depth;
    }

    /// <summary>Whether no canvas group on <paramref name="obj"/> or above it turns interaction off (what <see cref="Selectable.IsInteractable"/> walks).</summary>
    private static bool GroupsInteractable(SceneObject? obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            if (o.GetComponent<CanvasGroup>() is { Interactable: false })
            {
                return false;
            }
        }

        return true;
    }

    private void Visit(SceneObject obj, Canvas canvas, RectF? clip, float alpha, bool blocks, bool interactable)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        // One pass finds what the object's first canvas group, mask and rectangle are (as GetComponent
        // would), runs its grids and folds its enabled groups into the alpha and the raycast blocking.
        CanvasGroup? firstGroup = null;
        RectMask? mask = null;
        RectTransform? rect = null;
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            switch (component)
            {
                case GridLayoutGroup { Enabled: true } grid:
                    grid.LayOut();
                    _grids.Add(grid);
                    break;
                case CanvasGroup group:
                    if (firstGroup == null && !group.IsDestroyed)
                    {
                        firstGroup = group;
                    }

                    if (group.Enabled)
                    {
                        alpha *= group.Alpha;
                        blocks &= group.BlocksRaycasts;
                    }

                    break;
                case RectMask m:
                    if (mask == null && !m.IsDestroyed)
                    {
                        mask = m;
                    }

                    break;
                case RectTransform r:
                    if (rect == null && !r.IsDestroyed)
                    {
                        rect = r;
                    }

                    break;
            }
        }

        if (firstGroup is { Interactable: false })
        {
            interactable = false;
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true } g)
            {
                g.Canvas = canvas;
                g.ClipRect = clip;
                g.GroupAlpha = alpha;
                _drawList.Add(g);
                _hittable.Add(blocks);
            }
            else if (components[i] is Selectable { Enabled: true } s && interactable && s.Interactable && s.IsActiveAndEnabled)
            {
                _tabOrder.Add(s);
            }
        }

        if (mask is { Enabled: true } && rect != null)
        {
            var r = rect.CanvasRect;
            _masks.Add(rect);
            _maskRects.Add(r);
            clip = clip is { } outer ? outer.Intersect(r) : r;
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], canvas, clip, alpha, blocks, interactable);
        }
    }
}
