using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>Small builders for the ad and device overlays: a canvas above the game's panels, boxes, texts and buttons.</summary>
public static class OverlayWidgets
{
    /// <summary>Above every game panel, so an ad or a device dialog is never hidden.</summary>
    public const int OverlaySortOrder = 100;

    public static SceneObject Canvas(Scene scene, string name, int sortOrder = OverlaySortOrder)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject(name);
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        return root;
    }

    /// <summary>A coloured box stretched over its parent, inset by the margins (left, bottom, right, top).</summary>
    public static Image Fill(SceneObject parent, string name, Color color, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.Scene.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().Stretch(left, bottom, right, top);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A coloured box of a fixed size at an anchor of its parent.</summary>
    public static Image Box(SceneObject parent, string name, Color color, Vector2 anchor, Vector2 size, Vector2 position, float cornerRadius = 0)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.Scene.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().SetAnchor(anchor, size, position);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Text Label(SceneObject parent, string name, string value, float size, Color color, Vector2 anchor, Vector2 box, Vector2 position, bool bold = false)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.Scene.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().SetAnchor(anchor, box, position);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Font = bold ? Text.BoldFont : Text.DefaultFont;
        text.BestFit = true;
        return text;
    }

    /// <summary>A rounded button with a caption that runs <paramref name="onClick"/> when pressed.</summary>
    public static Button Button(SceneObject parent, string name, string caption, Color color, Vector2 anchor, Vector2 size, Vector2 position, Action onClick)
    {
        var image = Box(parent, name, color, anchor, size, position, cornerRadius: size.Y * 0.3f);
        var button = image.Owner.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        Label(image.Owner, "Caption", caption, size.Y * 0.45f, Color.White, new Vector2(0.5f, 0.5f), size, Vector2.Zero, bold: true);
        return button;
    }
}
