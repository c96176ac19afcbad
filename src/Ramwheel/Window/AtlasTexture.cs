using System.Runtime.InteropServices;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Ramwheel.Window;

/// <summary>
/// Uploads a one-channel image with its mipmaps into storage allocated once for all its levels
/// (immutable texture storage, OpenGL 4.2 or ARB_texture_storage). raylib defines the levels one by
/// one, and the software renderer reallocates the texture for each new level: a 2048x2048 font atlas
/// took about 9 ms to upload that way, its mipmaps costing as much as its base level. The texture is
/// the same to sample. Where the functions are missing, <see cref="TryLoad"/> declines.
/// </summary>
internal static unsafe class AtlasTexture
{
    private const int Texture2D = 0x0DE1;
    private const int R8 = 0x8229;
    private const int Red = 0x1903;
    private const int UnsignedByte = 0x1401;
    private const int UnpackAlignment = 0x0CF5;
    private const int TextureBinding2D = 0x8069;
    private const int NoError = 0;

    private static readonly delegate* unmanaged<int, uint*, void> GenTextures;
    private static readonly delegate* unmanaged<int, uint*, void> DeleteTextures;
    private static readonly delegate* unmanaged<int, uint, void> BindTexture;
    private static readonly delegate* unmanaged<int, int, int, int, int, void> TexStorage2D;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexSubImage2D;
    private static readonly delegate* unmanaged<int, int, void> PixelStorei;
    private static readonly delegate* unmanaged<int, int*, void> GetIntegerv;
    private static readonly delegate* unmanaged<int> GetError;

    static AtlasTexture()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libGL.so.1", out var gl))
        {
            return;
        }

        nint Export(string name) => NativeLibrary.TryGetExport(gl, name, out var f) ? f : 0;
        var getProc = (delegate* unmanaged<byte*, nint>)Export("glXGetProcAddressARB");
        nint storage = 0;
        if (getProc != null)
        {
            fixed (byte* name = "glTexStorage2D\0"u8)
            {
                storage = getProc(name);
            }
        }

        nint gen = Export("glGenTextures"), delete = Export("glDeleteTextures"), bind = Export("glBindTexture"), sub = Export("glTexSubImage2D"),
            store = Export("glPixelStorei"), get = Export("glGetIntegerv"), error = Export("glGetError");
        if (storage == 0 || gen == 0 || delete == 0 || bind == 0 || sub == 0 || store == 0 || get == 0 || error == 0)
        {
            return;
        }

        GenTextures = (delegate* unmanaged<int, uint*, void>)gen;
        DeleteTextures = (delegate* unmanaged<int, uint*, void>)delete;
        BindTexture = (delegate* unmanaged<int, uint, void>)bind;
        TexStorage2D = (delegate* unmanaged<int, int, int, int, int, void>)storage;
        TexSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)sub;
        PixelStorei = (delegate* unmanaged<int, int, void>)store;
        GetIntegerv = (delegate* unmanaged<int, int*, void>)get;
        GetError = (delegate* unmanaged<int>)error;
    }

    /// <summary>
    /// Uploads <paramref name="image"/> (one byte a pixel, its mipmaps packed after it as raylib lays
    /// them out) on the window's thread with its GL context current. False when this cannot be done
    /// here (no such functions, another pixel format, the driver refusing), having left no texture behind.
    /// </summary>
    public static bool TryLoad(Image image, out Texture2D texture)
    {
        texture = default;
        if (GenTextures == null || image.Format != PixelFormat.UncompressedGrayscale || image.Data == null || image.Width <= 0 || image.Height <= 0 || image.Mipmaps < 1)
        {
            return false;
        }

        // Errors left by earlier calls are not this upload's.
        while (GetError() != NoError)
        {
        }

        int alignment, bound;
        GetIntegerv(UnpackAlignment, &alignment);
        GetIntegerv(TextureBinding2D, &bound);
        uint id;
        GenTextures(1, &id);
        BindTexture(Texture2D, id);
        TexStorage2D(Texture2D, image.Mipmaps, R8, image.Width, image.Height);
        var ok = GetError() == NoError;
        if (ok)
        {
            PixelStorei(UnpackAlignment, 1);
            var level = (byte*)image.Data;
            int w = image.Width, h = image.Height;
            for (var i = 0; i < image.Mipmaps; i++)
            {
                TexSubImage2D(Texture2D, i, 0, 0, w, h, Red, UnsignedByte, level);
                level += w * h;
                w = Math.Max(1, w / 2);
                h = Math.Max(1, h / 2);
            }

            PixelStorei(UnpackAlignment, alignment);
            ok = GetError() == NoError;
        }

        BindTexture(Texture2D, (uint)bound);
        if (!ok)
        {
            DeleteTextures(1, &id);
            return false;
        }

        texture = new Texture2D { Id = id, Width = image.Width, Height = image.Height, Mipmaps = image.Mipmaps, Format = image.Format };
        return true;
    }
}
