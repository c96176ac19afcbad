/*
 * Compares the canvas list the UI system keeps with one worked out afresh by walking the scene.
 * The test builds a small tree with nested, hidden and sorted canvases, then applies a series of
 * changes, and after each one runs a frame, lays out and compares the two lists. The walk acts as
 * the reference, so its rules must match those of the UI system.
 */
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Engine.Tests.UI;

public sealed class CanvasOrderTests
{
    /// <summary>The canvases as a depth-first walk of the whole scene meets them, stably sorted by sort order.</summary>
    private static List<Canvas> Walked(Scene.Scene scene)
    {
        var found = new List<Canvas>();
        void Walk(SceneObject obj)
        {
            // An inactive object hides its whole subtree, so the walk does not go below it.
            if (!obj.ActiveInHierarchy)
            {
                return;
            }

            // An enabled canvas ends the descent: canvases nested in it are not listed on their
            // own. A disabled one is passed through, which is how Inner appears once Hud's canvas
            // is off.
            if (obj.GetComponent<Canvas>() is { Enabled: true } canvas)
            {
                found.Add(canvas);
                return;
            }

            foreach (var child in obj.Children)
            {
                Walk(child);
            }
        }

        foreach (var root in scene.Roots)
        {
            Walk(root);
        }

        // OrderBy is stable, so canvases with equal sort orders stay in walk order; List.Sort
        // would not promise that.
        return [.. found.OrderBy(c => c.SortOrder)];
    }

    [Fact]
    public void The_ui_draws_the_canvases_a_walk_of_the_scene_finds_in_its_order_through_every_change()
    {
        using var scene = TestScene.Create();
        var ui = UISystem.Install(scene);
        SceneObject CanvasAt(string name, SceneObject? parent, int sortOrder = 0)
        {
            var obj = scene.CreateObject(name, parent);
            obj.AddComponent(new Canvas { SortOrder = sortOrder });
            obj.AddComponent<Image>();
            return obj;
        }

        var world = scene.CreateObject("World");
        var hud = CanvasAt("Hud", scene.CreateObject("Holder", world));
        var popup = CanvasAt("Popup", null, sortOrder: 5);
        CanvasAt("Inner", hud);
        var menu = CanvasAt("Menu", null);
        var late = scene.CreateObject("Late", menu);
        // Hidden at first, since Menu's canvas above it is enabled; it shows up once that canvas
        // is destroyed.
        var second = late.AddComponent(new Canvas { SortOrder = -1 });
        late.AddComponent<Image>();
        // The steps build on each other, so their order matters: Hud has left World by the time
        // World is destroyed. As built, the expected order is Hud, Menu, Popup.
        var steps = new (string What, Action Change)[]
        {
            ("as built", () => { }),
            ("menu before the world", () => menu.SetSiblingIndex(0)),
            ("hud disabled, its inner canvas takes over", () => hud.GetComponent<Canvas>()!.Enabled = false),
            ("hud moved under the popup", () => hud.SetParent(popup)),
            ("hud back to the root and enabled", () => { hud.SetParent(null); hud.GetComponent<Canvas>()!.Enabled = true; }),
            ("popup hidden", () => popup.SetActive(false)),
            ("menu's canvas gone, its child's shows", () => menu.GetComponent<Canvas>()!.Destroy()),
            ("sort orders tie", () => { popup.SetActive(true); popup.GetComponent<Canvas>()!.SortOrder = 0; second.SortOrder = 0; }),
            ("a second canvas component on one object", () => popup.AddComponent(new Canvas { SortOrder = -9 })),
            ("the world destroyed", () => world.Destroy()),
        };

        foreach (var (what, change) in steps)
        {
            change();
            // A destroyed component or object is gone only after a frame, so the frame must come
            // before the comparison.
            scene.Run(1);
            ui.Layout();
            Assert.True(Walked(scene).SequenceEqual(ui.Canvases), $"{what}: walk [{string.Join(", ", Walked(scene).Select(c => c.Owner.Name))}], ui [{string.Join(", ", ui.Canvases.Select(c => c.Owner.Name))}]");
        }
    }
}
