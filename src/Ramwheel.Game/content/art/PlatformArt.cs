/*
 * Paints the deck picture on the CPU and assembles the floating platform from four meshes. Build
 * registers the materials, one of which carries the picture from DeckTexture, then hangs the deck,
 * rim, grass and rock under the given root. The parts are stacked downwards by local y offsets
 * tied to their heights, so changing one height means moving its neighbours. Rock supplies the
 * hand-built underside mesh, while the other shapes come from Meshes.
 */
using System.Numerics;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>The floating round platform: a deck with painted rings, a red and white rim, and a rocky underside.</summary>
public static class PlatformArt
{
    /// <summary>The deck's picture: pale boards in rings, with a bullseye at the centre.</summary>
    public static Sprite DeckTexture()
    {
        const int size = 256;
        var p = new PixelPainter(size, size);
        p.Fill(Color.FromHex("C9B48E"));
        var c = size / 2f;
        // Discs go from large to small because later paint covers earlier paint: radii run 128,
        // 108, 88, 68, 48, 28, leaving rings 20 pixels wide.
        for (var i = 0; i < 6; i++)
        {
            var r = c - (i * 20);
            p.Disc(c, c, r, i % 2 == 0 ? Color.FromHex("D8C59F") : Color.FromHex("C2AB82"));
        }

        // Sixteen spokes, 22.5 degrees apart, suggest board seams. They meet at the centre, where
        // the bullseye painted afterwards covers the overlap.
        for (var i = 0; i < 16; i++)
        {
            var a = i * MathF.Tau / 16;
            p.Line(new Vector2(c, c), new Vector2(c + (MathF.Cos(a) * c), c + (MathF.Sin(a) * c)), 1.2f, Color.FromHex("9E875F").WithAlpha(0.55f));
        }

        // The white band covers distances 121 to 126 from the centre, just inside the picture's
        // edge at 128.
        p.Ring(c, c, c - 2, 5, Color.White);
        p.Disc(c, c, 16, Color.FromHex("E8412C"));
        p.Disc(c, c, 9, Color.White);
        return p.ToSprite("PlatformDeck");
    }

    /// <summary>Builds the platform under <paramref name="root"/>: its deck top at y 0, <paramref name="radius"/> wide.</summary>
    public static void Build(SceneObject root, float radius)
    {
        ArgumentNullException.ThrowIfNull(root);
        var scene = root.Scene;
        var library = MaterialLibrary.Of(scene);
        var deckMaterial = library.Register(new Material("PlatformDeck", Color.White, DeckTexture()) { Glossiness = 0.15f });
        var rimMaterial = library.Register(new Material("PlatformRim", Color.FromHex("E8412C")) { Glossiness = 0.6f });
        var rockMaterial = library.Register(new Material("PlatformRock", Color.FromHex("7A6250")) { Glossiness = 0.05f });
        var grassMaterial = library.Register(new Material("PlatformGrass", Color.FromHex("5DA34A")) { Glossiness = 0.1f });

        root.Tag = "Map";
        var deck = scene.CreateObject("Deck", root);
        // Half of the 0.8 height, which puts the top of a cylinder centred on its origin at y 0.
        deck.Transform.LocalPosition = new Vector3(0, -0.4f, 0);
        deck.AddComponent<MeshFilter>().Mesh = Meshes.Cylinder(radius, 0.8f, 64, "PlatformDeck");
        var deckRenderer = deck.AddComponent<MeshRenderer>();
        deckRenderer.SharedMaterial = deckMaterial;
        deckRenderer.ReceiveShadows = true;

        var rim = scene.CreateObject("Rim", root);
        rim.Transform.LocalPosition = new Vector3(0, -0.05f, 0);
        rim.AddComponent<MeshFilter>().Mesh = Meshes.Torus(radius, 0.32f, 64, 8, "PlatformRim");
        rim.AddComponent<MeshRenderer>().SharedMaterial = rimMaterial;

        var grass = scene.CreateObject("Grass", root);
        grass.Transform.LocalPosition = new Vector3(0, -1.1f, 0);
        grass.AddComponent<MeshFilter>().Mesh = Meshes.Frustum(radius * 0.98f, radius * 1.02f, 0.6f, 24, "PlatformGrass");
        grass.AddComponent<MeshRenderer>().SharedMaterial = grassMaterial;

        var rock = scene.CreateObject("Rock", root);
        // The rock mesh spans 3 above to 3 below its origin, so its open top sits at y -1.4 and
        // its tip at -7.4. The grass, 0.6 high around -1.1, reaches down to that same -1.4.
        rock.Transform.LocalPosition = new Vector3(0, -4.4f, 0);
        rock.AddComponent<MeshFilter>().Mesh = Rock(radius * 0.97f, 6f);
        rock.AddComponent<MeshRenderer>().SharedMaterial = rockMaterial;
    }

    /// <summary>A faceted, jagged cone pointing down: the floating island's underside.</summary>
    private static Mesh Rock(float radius, float height)
    {
        var b = new MeshBuilder();
        const int segments = 14;
        var tip = new Vector3(0.6f, -height * 0.5f, -0.4f);
        var mid = new Vector3[segments];
        var top = new Vector3[segments];
        for (var i = 0; i < segments; i++)
        {
            var a = i * MathF.Tau / segments;
            // Ranges from 0.7 to 1 and depends on the index alone, so the jagged shape is the same
            // on each build.
            var wobble = 0.85f + (0.15f * MathF.Sin(i * 2.7f));
            top[i] = new Vector3(MathF.Sin(a) * radius, height * 0.5f, MathF.Cos(a) * radius);
            // The middle ring is turned 0.2 radians against the top one and pulled in to between
            // 0.385 and 0.55 of the radius. With height 6 its points lie between 0.3 above and 0.9
            // below the origin.
            mid[i] = new Vector3(MathF.Sin(a + 0.2f) * radius * 0.55f * wobble, -height * (0.05f + (0.1f * MathF.Cos(i * 1.9f))), MathF.Cos(a + 0.2f) * radius * 0.55f * wobble);
        }

        for (var i = 0; i < segments; i++)
        {
            // Wraps the last segment (13) back to 0, which closes the ring.
            var j = (i + 1) % segments;
            // Two triangles join the rings and one runs to the tip. The corner order gives outward
            // normals by the right-hand rule, so keep it when editing.
            b.FlatTriangle(top[i], mid[i], top[j]);
            b.FlatTriangle(top[j], mid[i], mid[j]);
            b.FlatTriangle(mid[i], tip, mid[j]);
        }

        return b.Build("PlatformRock");
    }
}
