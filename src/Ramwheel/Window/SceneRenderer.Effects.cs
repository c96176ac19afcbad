/*
 * Draws the scene's effects: particles, trails and sprites as world-space quads sent straight to
 * rlgl, and name cards as 2D textures and text. The quad methods read the camera position, axes
 * and focal length held in shared fields, so these and the effect lists must be current before a
 * draw call. An empty list returns before any render state is touched. Labels are laid out into
 * _placed first, then drawn from it in two passes.
 */
using System.Numerics;
using Ramwheel.Engine.Rendering;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace Ramwheel.Window;

internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Primitive mode for Rlgl.Begin: each four vertices form one quad, so callers must emit them
    /// in fours, in order around the edge.
    /// </summary>
    private const int Quads = 0x0007;

    private void DrawParticles()
    {
        if (_emitters.Count == 0)
        {
            return;
        }

        Rlgl.DisableBackfaceCulling();
        for (var e = 0; e < _emitters.Count; e++)
        {
            var emitter = _emitters[e];
            if (emitter.Additive)
            {
                // Blending applies when the batch is drawn, not when vertices are queued, so
                // geometry already waiting is flushed before the mode changes, and the additive
                // quads are flushed again before it is restored.
                Rlgl.DrawRenderBatchActive();
                Raylib.BeginBlendMode(BlendMode.Additive);
            }

            Rlgl.SetTexture(_softDot.Id);
            Rlgl.Begin(Quads);
            var particles = emitter.Particles;
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                Quad(p.Position, p.Size, emitter.ColorOf(p).ToRay());
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
            if (emitter.Additive)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.EndBlendMode();
            }
        }

        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A camera-facing square of side <paramref name="size"/> centred on <paramref name="centre"/>.</summary>
    private void Quad(Vector3 centre, float size, RayColor color)
    {
        var r = _cameraRight * (size * 0.5f);
        var u = _cameraUp * (size * 0.5f);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // Corners run counter-clockwise from the top left as the camera sees them; v is 0 at the
        // top.
        Vertex(centre - r + u, 0, 0);
        Vertex(centre - r - u, 0, 1);
        Vertex(centre + r - u, 1, 1);
        Vertex(centre + r + u, 1, 0);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // Vertex3f records the vertex with the current texture coordinate and colour, so both must
        // be set before it.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawTrails()
    {
        if (_trails.Count == 0)
        {
            return;
        }

        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_white.Id);
        for (var t = 0; t < _trails.Count; t++)
        {
            var trail = _trails[t];
            // The ribbon starts at the transform's present position with the unfaded width and
            // colour, which joins point 0 to the moving object.
            var previous = trail.Transform.Position;
            var previousWidth = trail.Width;
            var previousColor = trail.Color;
            Rlgl.Begin(Quads);
            for (var i = 0; i < trail.PointCount; i++)
            {
                var point = trail.GetPoint(i, out var age);
                // Fraction of life spent: age 0.5 of lifetime 2 gives 0.25, so a width going from
                // 1 to 0 is 0.75 here. The floor avoids dividing by a zero lifetime.
                var k = Math.Clamp(age / MathF.Max(trail.Lifetime, 1e-3f), 0f, 1f);
                var width = float.Lerp(trail.Width, trail.EndWidth, k);
                var color = Engine.Rendering.Color.Lerp(trail.Color, trail.EndColor, k);
                var along = point - previous;
                // Points closer than 1e-4 units give no usable direction to normalize, so no quad
                // is drawn between them.
                if (along.LengthSquared() > 1e-8f)
                {
                    // The width runs horizontally across the segment, whatever the camera's angle.
                    var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along));
                    var c0 = previousColor.ToRay();
                    var c1 = color.ToRay();
                    Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
                    Vertex(previous - (side * (previousWidth * 0.5f)), 0, 0);
                    Vertex(previous + (side * (previousWidth * 0.5f)), 1, 0);
                    // Changing colour halfway through the quad makes it blend from the previous
                    // point's colour to this one's.
                    Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A);
                    Vertex(point + (side * (width * 0.5f)), 1, 1);
                    Vertex(point - (side * (width * 0.5f)), 0, 1);
                }

                previous = point;
                previousWidth = width;
                previousColor = color;
            }

            Rlgl.End();
        }

        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawSprites()
    {
        if (_sprites.Count == 0)
        {
            return;
        }

        Rlgl.DisableBackfaceCulling();
        for (var i = 0; i < _sprites.Count; i++)
        {
            var s = _sprites[i];
            var sprite = s.Sprite!;
            var scale = s.Transform.LossyScale;
            // Half the height, from the larger of the X and Y scales: size 2 at scale (1, 3) gives
            // 3, and a 200x100 sprite then has a half width of 6.
            var h = s.Size * MathF.Max(scale.X, scale.Y) * 0.5f;
            var w = h * sprite.Width / (float)sprite.Height;
            var depth = Vector3.Dot(s.Transform.Position - _cameraPosition, _cameraForward);
            // Asks for detail by texels per screen pixel: 256 texels high, h 1, depth 10 and focal
            // length 640 cover 128 pixels, giving 2. Zero is passed when the depth or size would
            // make the division meaningless.
            var texture = _textures.Get(sprite, depth > _nearClip && h > 0 ? sprite.Height * depth / (2 * h * _focalPixels) : 0, out _, allLevels: true);
            var right = s.Billboard ? _cameraRight : s.Transform.Right;
            var up = s.Billboard ? _cameraUp : s.Transform.Up;
            var c = s.Color.ToRay();
            var p = s.Transform.Position;
            Rlgl.SetTexture(texture.Id);
            Rlgl.Begin(Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(p - (right * w) + (up * h), 0, 0);
            Vertex(p - (right * w) - (up * h), 0, 1);
            Vertex(p + (right * w) - (up * h), 1, 1);
            Vertex(p + (right * w) + (up * h), 1, 0);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Name cards: every icon first, then every text, so the batch switches texture twice instead of
    /// twice a card (each switch is a draw call, which a software renderer pays for).
    /// </summary>
    private void DrawLabels(Camera camera, int width, int height)
    {
        var screen = new Vector2(width, height);
        var tan = MathF.Tan(camera.FieldOfView * (MathF.PI / 360f));
        _placed.Clear();
        for (var i = 0; i < _labels.Count; i++)
        {
            var label = _labels[i];
            var p = label.Transform.Position;
            var depth = Vector3.Transform(p, _view).Z;
            // Skipping labels at or behind the near plane also keeps the division by depth below
            // valid.
            if (depth <= camera.NearClip || !camera.WorldToScreenPoint(p, screen, out var at))
            {
                continue;
            }

            var scale = label.Transform.LossyScale;
            var worldSize = label.Size * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            // The view is 2 * tan * depth units high at this depth: 0.5 units at depth 9, with tan
            // 1 and 720 rows, is 20 pixels.
            var pixels = worldSize * height / (2 * tan * depth);
            if (pixels < 4)
            {
                continue;
            }

            var textWidth = _fonts.Measure(label.Text, Engine.UI.Text.BoldFont, pixels);
            var iconWidth = label.Icon != null ? pixels * 1.3f : 0;
            var gap = label.Icon != null ? pixels * 0.3f : 0;
            // Centres icon, gap and text as one row: at 20 pixels, 26 + 6 + 68 of text is 100
            // wide, so it starts 50 left of the anchor.
            var left = at.X - ((textWidth + iconWidth + gap) * 0.5f);
            var top = at.Y - (pixels * 0.6f);
            _placed.Add(new PlacedLabel(label, left, top, pixels, iconWidth, gap));
        }

        for (var i = 0; i < _placed.Count; i++)
        {
            var (label, left, top, pixels, iconWidth) = (_placed[i].Label, _placed[i].Left, _placed[i].Top, _placed[i].Pixels, _placed[i].IconWidth);
            if (label.Icon != null)
            {
                var texture = _textures.Get(label.Icon, label.Icon.Width / iconWidth, out _, allLevels: true);
                var ih = iconWidth * label.Icon.Height / label.Icon.Width;
                // The icon keeps its aspect and is centred on the text height; the white tint
                // leaves its colours alone while its alpha follows the label's.
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(left, top + ((pixels - ih) * 0.5f), iconWidth, ih), Vector2.Zero, 0, Engine.Rendering.Color.White.WithAlpha(label.Color.A).ToRay());
            }
        }

        for (var i = 0; i < _placed.Count; i++)
        {
            var l = _placed[i];
            // The outline is 7% of the text height but at least one pixel: 1.4 at 20 pixels, 1 at
            // 10.
            _fonts.DrawOutlined(l.Label.Text, Engine.UI.Text.BoldFont, new Vector2(l.Left + l.IconWidth + l.Gap, l.Top), l.Pixels, l.Label.Color.ToRay(), l.Label.OutlineColor.ToRay(), MathF.Max(1, l.Pixels * 0.07f));
        }
    }

    /// <summary>A name card's place on screen for this frame: its top left, text height and icon width.</summary>
    private readonly record struct PlacedLabel(TextLabel3D Label, float Left, float Top, float Pixels, float IconWidth, float Gap);
}
