using System.Numerics;
using Ramwheel.Engine.Scene;

namespace Ramwheel.Engine.Rendering;

/// <summary>
/// A perspective view of the scene from its object's pose, looking along the object's forward (+z)
/// axis. Of the active cameras the one with the highest <see cref="Depth"/> draws the frame, so a
/// second camera (a victory view) takes over by being switched on. Screen points have their origin at
/// the top left, x to the right and y down, in pixels. The view is left-handed: seen from a camera
/// that faces +z with +y up, +x is to the right.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag of the scene's main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Among active cameras, the highest draws.</summary>
    public float Depth { get; set; }

    /// <summary>The sky colour straight up.</summary>
    public Color SkyTop { get; set; } = Color.FromBytes(58, 120, 196);

    /// <summary>The sky colour at the horizon (and the fog colour).</summary>
    public Color SkyHorizon { get; set; } = Color.FromBytes(186, 222, 242);

    /// <summary>Distance at which fog starts to fade far objects into the horizon colour; 0 for none.</summary>
    public float FogStart { get; set; } = 60f;

    public float FogEnd { get; set; } = 220f;

    /// <summary>The camera that draws <paramref name="scene"/>: of the active, enabled cameras the one with the highest depth, the main-camera tag breaking ties.</summary>
    public static Camera? Current(Scene.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Camera? best = null;
        var roots = scene.Roots;
        for (var r = 0; r < roots.Count; r++)
        {
            var root = roots[r];
            Visit(root, ref best);
        }

        return best;
    }

    /// <summary>The active camera tagged "MainCamera", or else the current one.</summary>
    public static Camera? Main(Scene.Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Camera? main = null;
        var roots = scene.Roots;
        for (var r = 0; r < roots.Count; r++)
        {
            var root = roots[r];
            FindMain(root, ref main);
        }

        return main ?? Current(scene);
    }

    private static void Visit(SceneObject obj, ref Camera? best)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Camera { Enabled: true } c &&
                (best == null || c.Depth > best.Depth || (c.Depth == best.Depth && c.Owner.CompareTag(MainCameraTag) && !best.Owner.CompareTag(MainCameraTag))))
            {
                best = c;
            }
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Visit(children[i], ref best);
        }
    }

    private static void FindMain(SceneObject obj, ref Camera? main)
    {
        if (main != null || !obj.ActiveInHierarchy)
        {
            return;
        }

        if (obj.CompareTag(MainCameraTag) && obj.GetComponent<Camera>() is { Enabled: true } c)
        {
            main = c;
            return;
        }

        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            FindMain(children[i], ref main);
        }
    }

    /// <summary>World to view space (left-handed: +z ahead, +x right, +y up).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var position = Transform.Position;
            return Matrix4x4.CreateLookToLeftHanded(position, Transform.Forward, Transform.Up);
        }
    }

    /// <summary>View to clip space for a screen of the given aspect (width / height).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * (MathF.PI / 180f), MathF.Max(aspect, 1e-3f), NearClip, FarClip);

    /// <summary>The screen point of a world point on a screen of <paramref name="screenSize"/> pixels, and whether it lies in front of the camera.</summary>
    public bool WorldToScreenPoint(Vector3 world, Vector2 screenSize, out Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix(screenSize.X / MathF.Max(screenSize.Y, 1)));
        if (clip.W <= 1e-6f)
        {
            screen = default;
            return false;
        }

        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        screen = new Vector2((ndc.X + 1) * 0.5f * screenSize.X, (1 - ndc.Y) * 0.5f * screenSize.Y);
        return true;
    }

    /// <summary>The ray from the camera through a screen point: its origin on the near plane and its unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen, Vector2 screenSize)
    {
        var aspect = screenSize.X / MathF.Max(screenSize.Y, 1);
        var ndcX = (screen.X / MathF.Max(screenSize.X, 1) * 2) - 1;
        var ndcY = 1 - (screen.Y / MathF.Max(screenSize.Y, 1) * 2);
        var tan = MathF.Tan(FieldOfView * (MathF.PI / 360f));
        var local = new Vector3(ndcX * tan * aspect, ndcY * tan, 1);
        var direction = Vector3.Normalize(Transform.TransformDirection(local));
        return (Transform.Position + (direction * NearClip), direction);
    }
}
