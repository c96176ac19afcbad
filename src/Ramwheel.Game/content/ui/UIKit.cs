/*
 * Creates the interface elements that the panel templates are assembled from. CanvasRoot prepares
 * a panel's root first; the other builders then add children to it or to each other's results.
 * Node places an element at an anchor point, and Box, Label, Button and Field build on it, while
 * Fill and Caption stretch over their parent instead. Most builders return the component, so a
 * caller can adjust it further and reach its scene object through Owner.
 */
using System.Numerics;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;
using Ramwheel.Engine.UI;

namespace Ramwheel.Game;

/// <summary>
/// Small builders shared by the panel templates: a canvas root, boxes, labels, buttons and text
/// fields laid out on the 750 × 1334 reference canvas, in the game's colours.
/// </summary>
public static class UIKit
{
    /// <summary>
    /// Darkest of the palette: it colours the text outlines and the typed text of fields.
    /// </summary>
    public static readonly Color Ink = Color.FromBytes(22, 28, 45);
    /// <summary>
    /// The fourth value is alpha: at 240 of 255 a card lets a little of the scene through, while
    /// Dim at 170 covers about two thirds of it.
    /// </summary>
    public static readonly Color Card = Color.FromBytes(30, 42, 70, 240);
    public static readonly Color CardLight = Color.FromBytes(48, 64, 102, 255);
    public static readonly Color Dim = Color.FromBytes(8, 12, 24, 170);
    public static readonly Color Green = Color.FromBytes(46, 196, 120);
    public static readonly Color Blue = Color.FromBytes(29, 120, 230);
    public static readonly Color Orange = Color.FromBytes(255, 130, 40);
    public static readonly Color Red = Color.FromBytes(230, 57, 70);
    public static readonly Color Gold = Color.FromBytes(255, 210, 63);
    public static readonly Color Grey = Color.FromBytes(120, 128, 146);
    public static readonly Color Soft = Color.FromBytes(200, 210, 230);

    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so (0, 0) is the bottom left.
    /// Offsets from Top are therefore negative to move down, and those from TopRight have a
    /// negative x to move inwards.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>Makes <paramref name="root"/> a canvas drawn over the view, above canvases of a lower order.</summary>
    public static void CanvasRoot(SceneObject root, int sortOrder)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.AddComponent<RectTransform>();
        // The panels here use -100 for the steering surface, 10 for the score, 25 for victory, 30
        // for results and offers, and 50 for settings. A new panel's order has to fit between
        // these.
        root.AddComponent<Canvas>().SortOrder = sortOrder;
    }

    /// <summary>An empty element anchored at one point.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // The child is created in the parent's own scene, so the parent must already belong to
        // one.
        var obj = parent.Scene.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().SetAnchor(anchor, size, position);
        return obj;
    }

    /// <summary>A rounded box of a plain colour.</summary>
    public static Image Box(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, Color color, float radius = 24)
    {
        var image = Node(parent, name, anchor, size, position).AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>A box stretched over its parent, inset on every side.</summary>
    public static Image Fill(SceneObject parent, string name, Color color, float inset = 0, float radius = 0)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.Scene.CreateObject(name, parent);
        // One inset serves the four sides; the default of 0 covers the parent completely, as the
        // dimmers need.
        obj.AddComponent<RectTransform>().Stretch(inset, inset, inset, inset);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>A text label; bold text gets a dark outline so it reads over the arena.</summary>
    public static Text Label(SceneObject parent, string name, string value, float size, Vector2 anchor, Vector2 box, Vector2 position,
        Color? color = null, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter, bool outline = false)
    {
        var text = Node(parent, name, anchor, box, position).AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        // A null colour means white, since a Color cannot be a constant default value.
        text.Color = color ?? Color.White;
        text.Font = bold ? Text.BoldFont : Text.DefaultFont;
        text.Alignment = align;
        // Text stays on one line unless the caller changes the result, as the reward question does
        // with Wrap and the killer line with BestFit.
        text.Wrap = false;
        // The outline depends on this flag alone. Bold text without it, such as the settings
        // captions, gets none.
        if (outline)
        {
            var effect = text.Owner.AddComponent<Outline>();
            effect.EffectColor = Ink.WithAlpha(0.7f);
            effect.EffectDistance = new Vector2(2, -2);
        }

        return text;
    }

    /// <summary>A label stretched over its parent.</summary>
    public static Text Caption(SceneObject parent, string value, float size, Color? color = null, bool bold = true)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.Scene.CreateObject("Text", parent);
        obj.AddComponent<RectTransform>().Stretch(8, 0, 8, 0);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color ?? Color.White;
        text.Font = bold ? Text.BoldFont : Text.DefaultFont;
        text.Wrap = false;
        // Long captions, such as translated ones, may shrink to fit, but not below half the
        // requested size: 44 stops at 22.
        text.BestFit = true;
        text.MinFontSize = size * 0.5f;
        return text;
    }

    /// <summary>A coloured, rounded button with a caption; every press plays the click sound.</summary>
    public static Button Button(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 size, Vector2 position, Color color, float textSize = 44)
    {
        // The corner radius is 30 percent of the shorter side, so buttons of different sizes look
        // alike: 400 by 124 gives 37.2.
        var image = Box(parent, name, anchor, size, position, color, MathF.Min(size.X, size.Y) * 0.3f);
        var button = image.Owner.AddComponent<Button>();
        button.HighlightedColor = new Color(1.1f, 1.1f, 1.1f);
        button.PressedColor = new Color(0.8f, 0.8f, 0.8f);
        // Attached here so that callers add only their own action. A button built without this
        // method has to add the sound itself.
        button.OnClick.AddListener(SoundManager.PlayClick);
        // An empty caption leaves the button without a text child; null is not accepted.
        if (caption.Length > 0)
        {
            var text = Caption(image.Owner, caption, textSize);
            var outline = text.Owner.AddComponent<Outline>();
            outline.EffectColor = Ink.WithAlpha(0.45f);
        }

        return button;
    }

    /// <summary>A single-line text field with a caption shown while it is empty.</summary>
    public static InputField Field(SceneObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position, string placeholder, float textSize = 38)
    {
        var box = Box(parent, name, anchor, size, position, Color.FromBytes(245, 247, 252), 18);
        var text = Caption(box.Owner, "", textSize, Ink, bold: false);
        // Caption turns BestFit on, which would make the letters shrink while the player types.
        // The placeholder keeps it, so a long hint can still fit.
        text.BestFit = false;
        text.Owner.Name = "Text";
        var hint = Caption(box.Owner, placeholder, textSize, Grey, bold: false);
        // Caption names its object "Text", so the hint is renamed to keep the two children
        // distinguishable by name.
        hint.Owner.Name = "Placeholder";
        // The input component sits on the box and is linked to both texts, which therefore have to
        // be built first.
        var field = box.Owner.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }
}
