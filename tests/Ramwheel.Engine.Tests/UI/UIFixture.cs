using System.Numerics;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Engine.Tests.UI;

/// <summary>
/// A scene with one canvas on a window of exactly the reference size, so one canvas unit is one
/// pixel and a canvas point (x, y) is the screen point (x, 1334 - y).
/// </summary>
internal sealed class UIFixture : IDisposable
{
    public UIFixture()
    {
        Scene = TestScene.Create();
        Ui = UISystem.Install(Scene);
        Ui.ScreenSize = new Vector2(750, 1334);
        CanvasObject = Scene.CreateObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
    }

    public Scene.Scene Scene { get; }

    public UISystem Ui { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public static Vector2 Screen(float x, float y) => new(x, 1334 - y);

    /// <summary>An element with an image, its pivot at its centre, placed by its centre in canvas units.</summary>
    public SceneObject Box(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var obj = Scene.CreateObject(name, parent ?? CanvasObject);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetAnchor(Vector2.Zero, new Vector2(w, h), new Vector2(x, y), new Vector2(0.5f, 0.5f));
        if (parent != null)
        {
            // Children are placed from their parent's bottom-left corner too.
            rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        }

        obj.AddComponent<Image>();
        return obj;
    }

    public Button AddButton(string name, float x, float y, float w, float h, SceneObject? parent = null) =>
        Box(name, x, y, w, h, parent).AddComponent<Button>();

    public void Frame(int frames = 1) => Scene.Run(frames);

    /// <summary>Runs frames with a renderer, as the window does.</summary>
    public void DrawnFrame(int frames = 1) => Scene.RunDrawn(frames);

    public void Click(Vector2 screen)
    {
        Ui.PointerMove(screen);
        Ui.PointerDown(screen);
        Ui.PointerUp(screen);
        Frame();
    }

    public void Dispose() => Scene.Dispose();
}
