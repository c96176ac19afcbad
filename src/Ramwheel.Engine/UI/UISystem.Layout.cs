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
        _canvases.Clear();
        var roots = _scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            CollectCanvases(roots[i]);
        }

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
        for (var i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            canvas.SetScreenSize(ScreenSize);
            Visit(canvas.Owner, canvas, null, 1f, true);
        }
    }

    private void CollectCanvases(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        if (obj.GetComponent<Canvas>() is { Enabled: true } canvas)
        {
            _canvases.Add(canvas);
            return;
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectCanvases(children[i]);
        }
    }

    private void Visit(SceneObject obj, Canvas canvas, RectF? clip, float alpha, bool blocks)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case GridLayoutGroup { Enabled: true } grid:
                    grid.LayOut();
                    break;
                case CanvasGroup { Enabled: true } group:
                    alpha *= group.Alpha;
                    blocks &= group.BlocksRaycasts;
                    break;
            }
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
            else if (components[i] is Selectable { Enabled: true } s && s.IsInteractable())
            {
                _tabOrder.Add(s);
            }
        }

        if (obj.GetComponent<RectMask>() is { Enabled: true } && obj.GetComponent<RectTransform>() is { } rect)
        {
            var r = rect.CanvasRect;
            clip = clip is { } outer ? outer.Intersect(r) : r;
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], canvas, clip, alpha, blocks);
        }
    }
}
