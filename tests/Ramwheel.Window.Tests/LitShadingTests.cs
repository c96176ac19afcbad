/*
 * Places temporary unlit boxes in the window's scene in front of its current camera, captures
 * frames and compares small pixel areas with colours worked out by hand. Box puts an object on the
 * ray through a chosen screen point, so a test knows where to look for it. The first test covers
 * material colours and fog, the second a shadow on a flat receiver. The scene is shared through
 * the fixture, so each test destroys its probe root in a finally block and runs one more frame.
 */
using System.Numerics;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;
using Raylib_cs;
using Color = Ramwheel.Engine.Rendering.Color;
using Material = Ramwheel.Engine.Rendering.Material;

namespace Ramwheel.Window.Tests;

/// <summary>
/// What the lit program makes of a material's colour, texture, emission and transparency and of the
/// camera's fog, read back from the window on unlit boxes, whose colour does not depend on the light.
/// </summary>
[Collection(WindowCollection.Name)]
public class LitShadingTests(WindowFixture fixture)
{
    [WindowFact]
    public void Texture_colour_emission_transparency_and_fog_reach_the_screen()
    {
        var (clear, fogged, horizon, spots) = fixture.Run(() =>
        {
            var window = fixture.Window;
            var scene = window.Scene;
            var camera = Camera.Current(scene)!;
            var screen = new Vector2(window.Width, window.Height);
            var root = scene.CreateObject("ShadingProbe");
            var points = new[] { new Vector2(220, 200), new Vector2(380, 200), new Vector2(540, 170) };
            // The texture (200, 100, 40) times the colour (1, 0.5, 1) gives (200, 50, 40).
            Box(root, camera, screen, points[0], 4, new Material("Textured", new Color(1, 0.5f, 1), Shot.Solid(16, 200, 100, 40)) { Unlit = true });
            // Colour and emission add up to (0.5, 0.6, 0.7), which times 255 is about (128, 153,
            // 179).
            Box(root, camera, screen, points[1], 4, new Material("Glowing", new Color(0.2f, 0.4f, 0.6f)) { Unlit = true, Emission = new Color(0.3f, 0.2f, 0.1f) });
            // The glass is 4 units out and the blue box 6 units out on the same ray, so half red
            // over blue gives about (128, 0, 128). The glass is created first, so the result also
            // shows that blending does not simply follow the order of creation.
            Box(root, camera, screen, points[2], 4, new Material("Glass", new Color(1, 0, 0, 0.5f)) { Unlit = true });
            Box(root, camera, screen, points[2], 6, new Material("Behind", new Color(0, 0, 1)) { Unlit = true });
            var (start, end) = (camera.FogStart, camera.FogEnd);
            try
            {
                var first = Shot.Capture(window);
                (camera.FogStart, camera.FogEnd) = (0.1f, 0.2f);
                // The fog now ends 0.2 units out, far short of the boxes at 4, so they should be
                // fogged completely.
                var second = Shot.Capture(window);
                return (first, second, camera.SkyHorizon, points);
            }
            finally
            {
                (camera.FogStart, camera.FogEnd) = (start, end);
                scene.Destroy(root);
                window.Frame(WindowFixture.Frame);
            }
        });

        // Texture times colour; colour plus emission; half red over blue.
        var expected = new (byte R, byte G, byte B)[] { (200, 50, 40), (128, 153, 179), (128, 0, 128) };
        for (var i = 0; i < spots.Length; i++)
        {
            var (x, y) = ((int)spots[i].X, (int)spots[i].Y);
            var want = expected[i];
            // At least nine in ten pixels of a 6 by 6 area must match, so a single stray pixel
            // does not fail the test.
            Assert.True(clear.Share(x - 3, y - 3, x + 3, y + 3, (r, g, b) => Near(r, g, b, want)) > 0.9f, $"box {i} at {spots[i]} shows {clear[x, y]}, not {want}");
        }

        // Past the fog's end every box, textured or not, takes the horizon colour.
        var fog = ((byte)(horizon.R * 255), (byte)(horizon.G * 255), (byte)(horizon.B * 255));
        for (var i = 0; i < 2; i++)
        {
            var (x, y) = ((int)spots[i].X, (int)spots[i].Y);
            Assert.True(fogged.Share(x - 3, y - 3, x + 3, y + 3, (r, g, b) => Near(r, g, b, fog)) > 0.9f, $"fogged box {i} shows {fogged[x, y]}, not {fog}");
        }
    }

    [WindowFact]
    public void A_caster_darkens_the_receiver_under_it_within_its_shadow_radius()
    {
        var (shot, inside, outside) = fixture.Run(() =>
        {
            var window = fixture.Window;
            var scene = window.Scene;
            var camera = Camera.Current(scene)!;
            var screen = new Vector2(window.Width, window.Height);
            var (origin, direction) = camera.ScreenPointToRay(new Vector2(300, 230), screen);
            var centre = origin + (direction * 8);
            var root = scene.CreateObject("ShadowProbe");
            var ground = scene.CreateObject("Ground", root);
            // The ground is 0.1 thick, so its top lies 0.05 above this centre. It reaches 2 units
            // to each side, which keeps the farther sample point, 1.4 units out, on its surface.
            ground.Transform.Position = centre;
            ground.AddComponent<MeshFilter>().Mesh = Meshes.Box(new Vector3(4, 0.1f, 4));
            ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Ground", Color.White) { Unlit = true };
            ground.GetComponent<MeshRenderer>()!.ReceiveShadows = true;
            var caster = scene.CreateObject("Caster", root);
            // The caster's centre is 0.5 above the ground's top, leaving a clear gap between the
            // two.
            caster.Transform.Position = centre + new Vector3(0, 0.55f, 0);
            caster.AddComponent<MeshFilter>().Mesh = Meshes.Box(new Vector3(0.05f));
            var renderer = caster.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = new Material("Caster", Color.White) { Unlit = true };
            (renderer.CastShadows, renderer.ShadowRadius) = (true, 1);
            try
            {
                // Ground points on the camera's side of the caster, half-way out and past the blob's edge.
                var toCamera = Vector3.Normalize(new Vector3(origin.X - centre.X, 0, origin.Z - centre.Z));
                var top = centre + new Vector3(0, 0.05f, 0);
                // With a shadow radius of 1, a point 0.4 out lies inside the shadow and one 1.4
                // out lies beyond it. Both are on the camera's side, so the caster does not hide
                // them.
                Assert.True(camera.WorldToScreenPoint(top + (toCamera * 0.4f), screen, out var near));
                Assert.True(camera.WorldToScreenPoint(top + (toCamera * 1.4f), screen, out var far));
                return (Shot.Capture(window), near, far);
            }
            finally
            {
                scene.Destroy(root);
                window.Frame(WindowFixture.Frame);
            }
        });

        var (x, y) = ((int)inside.X, (int)inside.Y);
        // The ground is unlit white and would show close to 255 without a shadow. The range
        // demands a visible but partial darkening, and red and blue less than 8 apart mean that
        // the shadow adds no tint.
        Assert.True(shot.Share(x - 2, y - 2, x + 2, y + 2, static (r, g, b) => r < 215 && r > 120 && Math.Abs(r - b) < 8) > 0.9f, $"the ground under the caster shows {shot[x, y]}");
        (x, y) = ((int)outside.X, (int)outside.Y);
        Assert.True(shot.Share(x - 2, y - 2, x + 2, y + 2, static (r, g, b) => r > 245 && b > 245) > 0.9f, $"the ground past the shadow shows {shot[x, y]}");
    }

    /// <summary>
    /// Each channel may be off by up to 6, which absorbs rounding in the shader and in the expected
    /// values: 127.5 may come back as 127 or 128.
    /// </summary>
    private static bool Near(byte r, byte g, byte b, (byte R, byte G, byte B) want) =>
        Math.Abs(r - want.R) <= 6 && Math.Abs(g - want.G) <= 6 && Math.Abs(b - want.B) <= 6;

    /// <summary>A half-unit box <paramref name="distance"/> units out along the ray through a screen point.</summary>
    private static void Box(SceneObject root, Camera camera, Vector2 screen, Vector2 at, float distance, Material material)
    {
        var (origin, direction) = camera.ScreenPointToRay(at, screen);
        // The box is created under the probe root, so destroying the root also removes it.
        var obj = root.Scene.CreateObject(material.Name, root);
        // The distance moves the box along the ray without shifting it on screen, which lets two
        // boxes cover the same point at different depths.
        obj.Transform.Position = origin + (direction * distance);
        obj.AddComponent<MeshFilter>().Mesh = Meshes.Box(new Vector3(0.5f));
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
