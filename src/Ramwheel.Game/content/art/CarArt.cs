using System.Numerics;
using Ramwheel.Engine.Geometry;
using Ramwheel.Engine.Rendering;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Game;

/// <summary>
/// The low-poly bumper car, built in code: a rounded body in the skin's colours, a rubber bumper
/// ring, seat, driver, steering wheel, antenna pole, four wheels, a front face, tail lights, a blob
/// shadow and a trail. The car faces +z. Meshes are made once and shared by every car.
/// </summary>
public static class CarArt
{
    public const int SkinCount = 8;

    private static readonly string[] SkinColors = ["E8412C", "2D7FF0", "35B04A", "F5C518", "8E4DE0", "F57C1F", "1FB5A8", "F0589A"];
    private static readonly Dictionary<float, Parts> SharedParts = [];

    /// <summary>The car's meshes at one size, made once and shared by every car of that size.</summary>
    private sealed class Parts(float s)
    {
        public readonly float Scale = s;
        public readonly Mesh Body = Meshes.RoundedBox(new Vector3(2.0f, 0.75f, 2.9f) * s, 0.32f * s, 5, "CarBody");
        public readonly Mesh Bumper = Meshes.Torus(1f * s, 0.24f * s, 28, 8, "CarBumper");
        public readonly Mesh Seat = Meshes.RoundedBox(new Vector3(1.3f, 0.95f, 0.38f) * s, 0.16f * s, 3, "CarSeat");
        public readonly Mesh Head = Meshes.Sphere(0.34f * s, 8, 12, "CarDriver");
        public readonly Mesh Wheel = Meshes.Cylinder(0.33f * s, 0.26f * s, 14, "CarWheel");
        public readonly Mesh Hub = Meshes.Cylinder(0.14f * s, 0.28f * s, 8, "CarHub");
        public readonly Mesh SteeringWheel = Meshes.Torus(0.22f * s, 0.045f * s, 14, 6, "CarSteering");
        public readonly Mesh Pole = Meshes.Cylinder(0.06f * s, 1.7f * s, 6, "CarPole");
        public readonly Mesh PoleTip = Meshes.Sphere(0.12f * s, 6, 8, "CarPoleTip");
        public readonly Mesh Face = Meshes.RoundedBox(new Vector3(1.5f, 0.42f, 0.12f) * s, 0.05f * s, 2, "CarFace");
        public readonly Mesh Light = Meshes.RoundedBox(new Vector3(0.34f, 0.16f, 0.08f) * s, 0.04f * s, 2, "CarTailLight");
        public readonly Mesh Headlight = Meshes.Sphere(0.11f * s, 6, 8, "CarHeadlight");
    }

    private static Parts PartsAt(float scale)
    {
        lock (SharedParts)
        {
            if (!SharedParts.TryGetValue(scale, out var parts))
            {
                parts = new Parts(scale);
                SharedParts[scale] = parts;
            }

            return parts;
        }
    }

    /// <summary>The base colour of skin <paramref name="skin"/> (0-based, wrapping).</summary>
    public static Color SkinColor(int skin) => Color.FromHex(SkinColors[((skin % SkinCount) + SkinCount) % SkinCount]);

    /// <summary>The body texture of a skin: the colour with a white racing stripe and a darker base.</summary>
    public static Sprite BodySkin(int skin) => Painted(skin, face: false);

    /// <summary>The face texture of a skin: a grille with two friendly eyes.</summary>
    public static Sprite FaceSkin(int skin) => Painted(skin, face: true);

    /// <summary>
    /// A fresh sprite of a skin texture. Every car of every round wears one, so each texture is painted
    /// once and later sprites copy its pixels (each car keeps a sprite of its own to change or upload).
    /// </summary>
    private static Sprite Painted(int skin, bool face)
    {
        byte[]? pixels;
        lock (PaintedSkins)
        {
            PaintedSkins.TryGetValue((skin, face), out pixels);
        }

        if (pixels == null)
        {
            var painted = face ? PaintFace(skin) : PaintBody(skin);
            lock (PaintedSkins)
            {
                PaintedSkins[(skin, face)] = painted.Pixels;
            }

            pixels = painted.Pixels;
        }

        return face
            ? new Sprite($"CarFace{skin}", FaceWidth, FaceHeight, (byte[])pixels.Clone())
            : new Sprite($"CarBody{skin}", BodySize, BodySize, (byte[])pixels.Clone());
    }

    private const int BodySize = 64;
    private const int FaceWidth = 96;
    private const int FaceHeight = 32;
    private static readonly Dictionary<(int Skin, bool Face), byte[]> PaintedSkins = [];

    private static Sprite PaintBody(int skin)
    {
        var c = SkinColor(skin);
        var p = new PixelPainter(BodySize, BodySize);
        p.Fill(c);
        p.Rect(0, 44, 64, 20, Color.Lerp(c, Color.Black, 0.25f));
        p.Rect(24, 0, 16, 64, Color.White.WithAlpha(0.92f));
        p.Rect(28, 0, 8, 64, Color.Lerp(c, Color.White, 0.35f));
        return p.ToSprite($"CarBody{skin}");
    }

    private static Sprite PaintFace(int skin)
    {
        var c = SkinColor(skin);
        var p = new PixelPainter(FaceWidth, FaceHeight);
        p.Fill(Color.Lerp(c, Color.Black, 0.55f));
        for (var i = 0; i < 6; i++)
        {
            p.Rect(30 + (i * 6), 8, 3, 16, Color.FromHex("2A2D33"));
        }

        p.Disc(14, 16, 9, Color.White);
        p.Disc(82, 16, 9, Color.White);
        p.Disc(16, 17, 4.5f, Color.FromHex("1B1E24"));
        p.Disc(80, 17, 4.5f, Color.FromHex("1B1E24"));
        return p.ToSprite($"CarFace{skin}");
    }

    /// <summary>Builds a car under <paramref name="root"/> (tagged "Car") in skin <paramref name="skin"/>.</summary>
    public static void Build(SceneObject root, int skin)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.Tag = "Car";
        var (_, body) = Dress(root, skin, 1, "carBody", "carFace");
        var bodyRenderer = body.GetComponent<MeshRenderer>()!;
        bodyRenderer.CastShadows = true;
        bodyRenderer.ShadowRadius = 1.75f;

        var color = SkinColor(skin);
        var trailAnchor = root.Scene.CreateObject("Trail", root);
        trailAnchor.Transform.LocalPosition = new Vector3(0, 0.12f, -1.6f);
        var trail = trailAnchor.AddComponent<TrailRenderer>();
        trail.Width = 1.4f;
        trail.EndWidth = 0.2f;
        trail.Lifetime = 0.7f;
        trail.Color = Color.Lerp(color, Color.White, 0.15f).WithAlpha(0.6f);
        trail.EndColor = color.WithAlpha(0);
    }

    /// <summary>
    /// Puts the car's parts under <paramref name="model"/> at <paramref name="scale"/> times the art's own
    /// size (a body about 2 × 2.9 units). The body is named <paramref name="bodyName"/>; the face, named
    /// <paramref name="faceName"/>, is the body's child, so a pulse of the body carries the face along.
    /// Returns the face and the body.
    /// </summary>
    public static (SceneObject Face, SceneObject Body) Dress(SceneObject model, int skin, float scale, string bodyName, string faceName)
    {
        ArgumentNullException.ThrowIfNull(model);
        var parts = PartsAt(scale);
        var s = parts.Scale;
        var library = MaterialLibrary.Of(model.Scene);
        var color = SkinColor(skin);
        var rubber = library.GetOrAdd("CarRubber", Color.FromHex("2B2E35"));
        rubber.Glossiness = 0.15f;
        var chrome = library.GetOrAdd("CarChrome", Color.FromHex("D9DEE5"));
        chrome.Glossiness = 0.9f;
        var tyre = library.GetOrAdd("CarTyre", Color.FromHex("1E2024"));
        tyre.Glossiness = 0.05f;
        var tail = library.GetOrAdd("CarTailLight", Color.FromHex("FF2A1A"));
        tail.Emission = Color.FromHex("C81E10");
        var head = library.GetOrAdd("CarHeadlight", Color.FromHex("FFF4C2"));
        head.Emission = Color.FromHex("B0A060");
        var skinTone = library.GetOrAdd("CarDriverHelmet", Color.White);
        skinTone.Glossiness = 0.7f;

        var body = Part(model, bodyName, parts.Body, new Material($"CarBody{skin}", Color.White, BodySkin(skin)) { Glossiness = 0.55f }, new Vector3(0, 0.62f, 0) * s);
        var face = Part(body, faceName, parts.Face, new Material($"CarFace{skin}", Color.White, FaceSkin(skin)) { Glossiness = 0.4f }, new Vector3(0, 0, 1.47f) * s);
        var bumper = Part(model, "Bumper", parts.Bumper, rubber, new Vector3(0, 0.36f, 0) * s);
        bumper.Transform.LocalScale = new Vector3(1.12f, 1, 1.55f);
        Part(model, "Seat", parts.Seat, new Material($"CarSeat{skin}", Color.Lerp(color, Color.Black, 0.35f)) { Glossiness = 0.2f }, new Vector3(0, 1.35f, -0.7f) * s)
            .Transform.LocalEulerAngles = new Vector3(-12, 0, 0);
        Part(model, "Driver", parts.Head, skinTone, new Vector3(0, 1.6f, -0.25f) * s);
        Part(model, "Visor", parts.Head, rubber, new Vector3(0, 1.62f, -0.17f) * s).Transform.LocalScale = new Vector3(0.8f, 0.45f, 0.8f);
        Part(model, "Steering", parts.SteeringWheel, rubber, new Vector3(0, 1.25f, 0.35f) * s).Transform.LocalEulerAngles = new Vector3(-55, 0, 0);
        Part(model, "Pole", parts.Pole, chrome, new Vector3(0, 1.9f, -1.15f) * s);
        Part(model, "PoleTip", parts.PoleTip, tail, new Vector3(0, 2.78f, -1.15f) * s);
        Part(model, "TailLightL", parts.Light, tail, new Vector3(-0.6f, 0.75f, -1.46f) * s);
        Part(model, "TailLightR", parts.Light, tail, new Vector3(0.6f, 0.75f, -1.46f) * s);
        Part(model, "HeadlightL", parts.Headlight, head, new Vector3(-0.62f, 0.88f, 1.43f) * s);
        Part(model, "HeadlightR", parts.Headlight, head, new Vector3(0.62f, 0.88f, 1.43f) * s);
        for (var i = 0; i < 4; i++)
        {
            var x = i % 2 == 0 ? -0.98f : 0.98f;
            var z = i < 2 ? 0.92f : -0.92f;
            var wheel = Part(model, $"Wheel{i}", parts.Wheel, tyre, new Vector3(x, 0.33f, z) * s);
            wheel.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
            Part(wheel, "Hub", parts.Hub, chrome, Vector3.Zero);
        }

        return (face, body);
    }

    private static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        var obj = parent.Scene.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }
}
