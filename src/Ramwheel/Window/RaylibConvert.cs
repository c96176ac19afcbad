using System.Numerics;
using EngineColor = Ramwheel.Engine.Rendering.Color;
using RayColor = Raylib_cs.Color;

namespace Ramwheel.Window;

/// <summary>Conversions between the engine's types and raylib's, in one place.</summary>
internal static class RaylibConvert
{
    public static RayColor ToRay(this EngineColor c) =>
        new(EngineColor.ToByte(c.R), EngineColor.ToByte(c.G), EngineColor.ToByte(c.B), EngineColor.ToByte(c.A));

    public static Vector4 ToVector(this EngineColor c) => new(c.R, c.G, c.B, c.A);

    public static Vector3 Rgb(this EngineColor c) => new(c.R, c.G, c.B);

    /// <summary>
    /// raylib keeps matrices for column vectors (translation in the last column); System.Numerics for
    /// row vectors (translation in the last row). The same transform is the transpose.
    /// </summary>
    public static Matrix4x4 ToRay(this Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>
    /// An OpenGL projection (depth -1 at the near plane, +1 at the far one) for a left-handed view
    /// space: +x right, +y up, +z ahead. In System.Numerics' row-vector form.
    /// </summary>
    public static Matrix4x4 PerspectiveLeftHanded(float fovYDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovYDegrees * (MathF.PI / 360f));
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2 * far * near / (far - near), 0);
    }
}
