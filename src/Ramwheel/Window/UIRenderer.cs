/*
 * Walks a UI system's draw list in order and turns its visible graphics into raylib calls. Draw
 * sets the clip for a graphic, then hands it to DrawImage or DrawText, and DrawText ends in
 * DrawCaret when its input field has focus. Layout arrives in canvas units with y up; it is scaled
 * by the canvas's ScaleFactor and flipped against the screen height just before drawing. The
 * current scissor clip is carried from one graphic to the next, so Draw resets it first and closes
 * it last.
 */
using System.Numerics;
using Ramwheel.Engine.UI;
using Raylib_cs;
using Image = Ramwheel.Engine.UI.Image;
using RayColor = Raylib_cs.Color;

namespace Ramwheel.Window;

/// <summary>Draws the UI system's graphics in its draw order: images, texts with outlines, text-field carets and selections, clipped by masks.</summary>
internal sealed class UIRenderer(FontLibrary fonts, TextureCache textures)
{
    /// <summary>
    /// The clip now in force, in canvas units, or null for none. Neighbouring graphics with equal
    /// clips share one scissor mode, because Clip returns early when nothing changes.
    /// </summary>
    private RectF? _scissor;

    public void Draw(UISystem ui, float unscaledTime)
    {
        ArgumentNullException.ThrowIfNull(ui);
        var list = ui.DrawList;
        _scissor = null;
        for (var i = 0; i < list.Count; i++)
        {
            var g = list[i];
            // Passing over graphics without a canvas is what lets the draw methods use Canvas!
            // unchecked.
            if (!g.IsActiveAndEnabled || g.Canvas == null || g.DrawColor.A <= 0.001f)
            {
                continue;
            }

            // A text edited by an input field is also clipped to that field's rectangle, since its
            // scroll offset can push the line past the edges.
            var field = g is Text t ? FieldOf(t) : null;
            Clip(g.Canvas, field != null ? Intersect(g.ClipRect, field.GetComponent<RectTransform>()?.CanvasRect) : g.ClipRect);
            switch (g)
            {
                case Image image:
                    DrawImage(image);
                    break;
                case Text text:
                    DrawText(text, field, unscaledTime, ui.TextMeasurer);
                    break;
            }
        }

        // Ends the last scissor mode, so that later drawing is not clipped by it.
        Clip(null, null);
    }

    /// <summary>
    /// Null means no limit: a lone rectangle passes through unchanged, and two nulls stay null.
    /// </summary>
    private static RectF? Intersect(RectF? a, RectF? b) => a is { } x ? (b is { } y ? x.Intersect(y) : x) : b;

    private static InputField? FieldOf(Text text)
    {
        // The text's own object is tried only when the parent has no field. The reference check
        // then rejects other texts beside the field, which must not get its scroll or caret.
        var parent = text.Owner.Parent;
        var field = parent?.GetComponent<InputField>() ?? text.Owner.GetComponent<InputField>();
        return field != null && ReferenceEquals(field.TextComponent, text) ? field : null;
    }

    private void Clip(Canvas? canvas, RectF? clip)
    {
        if (clip == _scissor)
        {
            return;
        }

        // raylib holds one scissor rectangle, not a stack, so the old one ends before the next
        // begins.
        if (_scissor != null)
        {
            Raylib.EndScissorMode();
        }

        _scissor = clip;
        if (clip is { } c && canvas != null)
        {
            var s = ToScreen(canvas, c);
            Raylib.BeginScissorMode((int)MathF.Floor(s.X), (int)MathF.Floor(s.Y), (int)MathF.Ceiling(s.Width), (int)MathF.Ceiling(s.Height));
        }
    }

    /// <summary>A canvas rectangle (y up) as a screen rectangle (y down).</summary>
    private static Rectangle ToScreen(Canvas canvas, RectF r)
    {
        // The upper edge is YMax with y up and becomes Y on screen: at scale 2, screen height 1080
        // and YMax 500, Y is 1080 - 1000 = 80.
        var k = canvas.ScaleFactor;
        return new Rectangle(r.X * k, canvas.ScreenSize.Y - (r.YMax * k), r.Width * k, r.Height * k);
    }

    private void DrawImage(Image image)
    {
        var canvas = image.Canvas!;
        var dest = ToScreen(canvas, image.RectTransform.CanvasRect);
        var color = image.DrawColor.ToRay();
        var sprite = image.ActiveSprite;
        if (sprite == null)
        {
            if (image.CornerRadius > 0)
            {
                var radius = image.CornerRadius * canvas.ScaleFactor;
                // raylib takes roundness as a share of half the shorter side: radius 10 on a
                // 100x40 rectangle gives 20 / 40 = 0.5. The inner Max avoids dividing by zero.
                var roundness = Math.Clamp(2 * radius / MathF.Max(1, MathF.Min(dest.Width, dest.Height)), 0f, 1f);
                Raylib.DrawRectangleRounded(dest, roundness, 8, color);
            }
            else
            {
                Raylib.DrawRectangleRec(dest, color);
            }

            return;
        }

        if (image.PreserveAspect)
        {
            // Fits the largest rectangle of the sprite's shape and centres it: a 200x100 sprite in
            // a 100x100 box gets w = min(100, 200) = 100 and h = 50, moved down by 25.
            var aspect = sprite.Width / (float)sprite.Height;
            var w = MathF.Min(dest.Width, dest.Height * aspect);
            var h = w / aspect;
            dest = new Rectangle(dest.X + ((dest.Width - w) * 0.5f), dest.Y + ((dest.Height - h) * 0.5f), w, h);
        }

        // The picture's copy nearest the drawn size, its pixels addressed in that copy's own size.
        var texture = textures.Get(sprite, MathF.Max(sprite.Width / MathF.Max(dest.Width, 1e-3f), sprite.Height / MathF.Max(dest.Height, 1e-3f)));
        var source = new Rectangle(0, 0, texture.Width, texture.Height);

        // Source and destination shrink by the same share, so a partial fill crops the picture
        // instead of squeezing it.
        switch (image.Fill)
        {
            case ImageFill.Horizontal:
                source.Width *= image.FillAmount;
                dest.Width *= image.FillAmount;
                break;
            case ImageFill.Vertical:
                // The lower part stays, so both rectangles lose their top: at FillAmount 0.25 a
                // height of 80 starts 60 lower and keeps 20.
                var cut = 1 - image.FillAmount;
                source.Y += source.Height * cut;
                source.Height *= image.FillAmount;
                dest.Y += dest.Height * cut;
                dest.Height *= image.FillAmount;
                break;
        }

        if (dest.Width > 0 && dest.Height > 0)
        {
            Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0, color);
        }
    }

    private void DrawText(Text text, InputField? field, float time, ITextMeasurer measurer)
    {
        var canvas = text.Canvas!;
        var k = canvas.ScaleFactor;
        var lines = text.GetLines(measurer);
        var size = text.LaidFontSize;
        var lineHeight = measurer.LineHeight(text.Font, size);
        var rect = text.RectTransform.CanvasRect;
        var block = lines.Count * lineHeight;
        // Alignment values run row by row, three to a row: 5 gives row 1 (middle) and column 2
        // (right).
        var row = (int)text.Alignment / 3;
        var column = (int)text.Alignment % 3;
        // The upper edge of the whole block, y up; lines are laid downwards from here.
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + (block * 0.5f),
            _ => rect.Y + block,
        };
        var outline = text.GetComponent<Outline>();
        var color = text.DrawColor.ToRay();
        var scroll = field?.ScrollOffset ?? 0;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var width = measurer.Measure(line, text.Font, size);
            var x = column switch
            {
                0 => rect.X,
                1 => rect.Center.X - (width * 0.5f),
                _ => rect.XMax - width,
            } - scroll;
            var y = top - (i * lineHeight) - ((lineHeight - size) * 0.5f);
            var at = new Vector2(x * k, canvas.ScreenSize.Y - (y * k));
            if (outline is { Enabled: true } o)
            {
                // The outline's alpha is multiplied by the text's, so both fade together.
                var oc = o.EffectColor;
                fonts.DrawOutlined(line, text.Font, at, size * k, color, oc.WithAlpha(oc.A * text.DrawColor.A).ToRay(), MathF.Max(1, MathF.Abs(o.EffectDistance.X) * k));
            }
            else
            {
                fonts.Draw(line, text.Font, at, size * k, color);
            }
        }

        // Comes after the lines, so the translucent selection tints the glyphs from above.
        if (field is { IsFocused: true })
        {
            DrawCaret(text, field, rect, top, lineHeight, size, time, measurer);
        }
    }

    private static void DrawCaret(Text text, InputField field, RectF rect, float top, float lineHeight, float size, float time, ITextMeasurer measurer)
    {
        var canvas = text.Canvas!;
        var k = canvas.ScaleFactor;
        var lineWidth = measurer.Measure(field.Text, text.Font, size);
        var column = (int)text.Alignment % 3;
        // Repeats the alignment and scroll rule of DrawText; change both together, or the caret
        // drifts away from the glyphs.
        var left = column switch
        {
            0 => rect.X,
            1 => rect.Center.X - (lineWidth * 0.5f),
            _ => rect.XMax - lineWidth,
        } - field.ScrollOffset;
        var y0 = canvas.ScreenSize.Y - (top * k);
        var h = lineHeight * k;
        if (field.HasSelection)
        {
            // The anchor may lie on either side of the caret, so the smaller position gives the
            // left edge.
            var a = field.CaretX(Math.Min(field.CaretPosition, field.SelectionAnchor), measurer);
            var b = field.CaretX(Math.Max(field.CaretPosition, field.SelectionAnchor), measurer);
            Raylib.DrawRectangleRec(new Rectangle((left + a) * k, y0, (b - a) * k, h), new RayColor(80, 150, 255, 110));
        }

        // Half-second phases counted from the last caret change: 0.3 s gives 0 and shows it, 0.7 s
        // gives 1 and hides it. A fresh change therefore shows the caret at once.
        if (((int)((time - field.LastCaretChange) * 2)) % 2 == 0)
        {
            var x = (left + field.CaretX(field.CaretPosition, measurer)) * k;
            Raylib.DrawRectangleRec(new Rectangle(x, y0 + (h * 0.1f), MathF.Max(2, 3 * k), h * 0.8f), text.DrawColor.ToRay());
        }
    }
}
