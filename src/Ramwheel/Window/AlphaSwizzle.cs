using System.Runtime.InteropServices;

namespace Ramwheel.Window;

/// <summary>
/// Makes a one-channel texture read as white with that channel as alpha, through the texture swizzle
/// of OpenGL 3.3 (raylib itself reads one channel as grey and opaque). Found in the system's GL library
/// at start; where it is not, <see cref="Available"/> is false and the fonts keep two channels.
/// </summary>
internal static unsafe class AlphaSwizzle
{
    private const int Texture2D = 0x0DE1;
    private const int TextureSwizzleRgba = 0x8E46;
    private const int One = 1;
    private const int Red = 0x1903;

    private static readonly delegate* unmanaged<int, uint, void> BindTexture;
    private static readonly delegate* unmanaged<int, int, int*, void> TexParameteriv;

    static AlphaSwizzle()
    {
        var name = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (NativeLibrary.TryLoad(name, out var gl)
            && NativeLibrary.TryGetExport(gl, "glBindTexture", out var bind)
            && NativeLibrary.TryGetExport(gl, "glTexParameteriv", out var parameters))
        {
            BindTexture = (delegate* unmanaged<int, uint, void>)bind;
            TexParameteriv = (delegate* unmanaged<int, int, int*, void>)parameters;
        }
    }

    public static bool Available => BindTexture != null;

    /// <summary>Sets texture <paramref name="id"/> to read (1, 1, 1, red); call with the window's GL context current.</summary>
    public static void Apply(uint id)
    {
        if (!Available)
        {
            return;
        }

        var mask = stackalloc int[] { One, One, One, Red };
        BindTexture(Texture2D, id);
        TexParameteriv(Texture2D, TextureSwizzleRgba, mask);
        BindTexture(Texture2D, 0);
    }
}
