using System.Numerics;
using System.Text;
using Ramwheel.Engine.Storage;
using Ramwheel.Engine.UI;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Ramwheel.Window;

/// <summary>
/// The shipped TrueType fonts, loaded once with the Latin, Greek and Cyrillic ranges, a system CJK font
/// (where one is installed) for the Chinese characters of the game's own texts, and the text measurer
/// the UI lays out with. Text is drawn glyph by glyph from the same advances that measured it, so
/// layout and drawing agree and no string is marshalled per frame.
/// </summary>
internal sealed unsafe class FontLibrary : ITextMeasurer, IDisposable
{
    private const int BaseSize = 64;
    private const int CachedCodepoints = 0x2200;
    private const int GlyphPadding = 4;
    /// <summary>Where a CJK font is looked for, first found wins: one dropped beside ours, then the system's.</summary>
    private static readonly string[] FallbackFonts =
    [
        Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "DroidSansFallbackFull.ttf"),
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf",
        "/usr/share/fonts/opentype/noto/NotoSansSC-Regular.otf",
    ];

    private readonly Dictionary<string, Entry> _fonts = new(StringComparer.Ordinal);
    private readonly Entry _default;
    private readonly Entry? _fallback;

    private sealed class Entry
    {
        public Font Font;
        public float[] Advances = [];
        public int[] Indices = [];
        public bool Loaded;

        /// <summary>The atlas still in CPU memory when its texture is made on first use rather than at load.</summary>
        public Prepared? Pending;

        /// <summary>Glyphs past the cached range, found once: which font draws each and at which index.</summary>
        public readonly Dictionary<int, (Entry Owner, int Index)> Wide = [];
    }

    /// <summary>
    /// The glyphs of one font rasterised and packed into a mipmapped atlas in CPU memory: the part of
    /// loading that needs no GL context, so it runs on worker threads while the window opens.
    /// </summary>
    internal sealed class Prepared
    {
        public required string Name;
        public string? Path;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public int Count;
        public string? Problem;

        /// <summary>Frees what was not handed to a font (the atlas always, the glyphs unless uploaded).</summary>
        public void Release(bool glyphsTaken)
        {
            if (Atlas.Data != null)
            {
                Raylib.UnloadImage(Atlas);
                Atlas = default;
            }

            if (!glyphsTaken && Glyphs != null)
            {
                Raylib.UnloadFontData(Glyphs, Count);
                Raylib.MemFree(Recs);
            }

            Glyphs = null;
            Recs = null;
        }
    }

    /// <summary>Uploads fonts prepared by <see cref="Prepare"/> (waiting for them when need be); call on the window's thread.</summary>
    public FontLibrary(Task<Prepared[]> prepared)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        var fonts = prepared.GetAwaiter().GetResult();
        _default = Upload(fonts[0]);
        _fonts[Text.DefaultFont] = _default;
        _fonts[Text.BoldFont] = Upload(fonts[1]);
        if (fonts.Length > 2)
        {
            if (fonts[2].Problem != null || fonts[2].Glyphs == null)
            {
                // Optional: without it the game still reads in every language but Chinese.
                Log.Info(fonts[2].Problem ?? $"Font {fonts[2].Path} could not be loaded; Chinese text shows as ?");
                fonts[2].Release(glyphsTaken: false);
            }
            else
            {
                // The first frame draws no Chinese: its atlas goes to the GPU after that frame, or when a glyph of it is first drawn.
                _fallback = Stage(fonts[2]);
            }
        }
    }

    /// <summary>
    /// Makes the textures of the fonts whose upload was left for later (the CJK font's atlas); call on the
    /// window's thread once the first frame is on screen. Drawing one of their glyphs first does it then.
    /// </summary>
    public void UploadDeferred()
    {
        if (_fallback?.Pending != null)
        {
            UploadTexture(_fallback);
        }
    }

    /// <summary>Whether a CJK font was found and loaded for the characters the shipped fonts lack.</summary>
    public bool HasFallback => _fallback is { Loaded: true };

    /// <summary>
    /// Starts the CPU half of loading the regular and the bold font on a worker thread, and a CJK font
    /// for the characters of <paramref name="cover"/> (the game's own texts) that they lack. One after
    /// the other, not side by side: each needs some 20 MB of scratch memory at its height, and all of
    /// them still finish well inside the time the window takes to open.
    /// </summary>
    public static Task<Prepared[]> Prepare(string? cover = null) => Prepare(() => cover);

    /// <summary>As <see cref="Prepare(string?)"/>, with the covered texts gathered on the worker thread too.</summary>
    public static Task<Prepared[]> Prepare(Func<string?> cover)
    {
        ArgumentNullException.ThrowIfNull(cover);
        return Task.Run(() =>
        {
            var codepoints = Codepoints();
            var missing = Missing(codepoints, cover());
            var regular = PrepareFont(Text.DefaultFont, "DejaVuSans.ttf", codepoints);
            var bold = PrepareFont(Text.BoldFont, "DejaVuSans-Bold.ttf", codepoints);
            if (missing.Length == 0)
            {
                return new[] { regular, bold };
            }

            var path = Array.Find(FallbackFonts, File.Exists);
            var fallback = path == null
                ? new Prepared { Name = "fallback", Problem = "No CJK font found (fonts-droid-fallback provides one); Chinese text shows as ?" }
                : PrepareFont("fallback", path, missing);
            return new[] { regular, bold, fallback };
        });
    }

    /// <summary>The characters of <paramref name="cover"/>, and the CJK punctuation, that <paramref name="codepoints"/> lacks.</summary>
    private static int[] Missing(int[] codepoints, string? cover)
    {
        if (string.IsNullOrEmpty(cover))
        {
            return [];
        }

        var have = new HashSet<int>(codepoints);
        var missing = new SortedSet<int>();
        foreach (var rune in cover.EnumerateRunes())
        {
            if (rune.Value >= 0x2E80 && !have.Contains(rune.Value))
            {
                missing.Add(rune.Value);
            }
        }

        if (missing.Count > 0)
        {
            for (var c = 0x3000; c <= 0x303F; c++)
            {
                missing.Add(c);
            }

            for (var c = 0xFF01; c <= 0xFF5E; c++)
            {
                missing.Add(c);
            }
        }

        return [.. missing];
    }

    /// <summary>Frees fonts prepared for a window that did not open.</summary>
    public static void Discard(Task<Prepared[]> prepared)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        foreach (var font in prepared.GetAwaiter().GetResult())
        {
            font.Release(glyphsTaken: false);
        }
    }

    public Font this[string name] => Get(name).Font;

    private Entry Get(string name) => _fonts.TryGetValue(name, out var e) ? e : _default;

    public float Measure(ReadOnlySpan<char> text, string font, float fontSize)
    {
        var entry = Get(font);
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            width += Advance(entry, rune.Value);
        }

        return width * fontSize / BaseSize;
    }

    public float LineHeight(string font, float fontSize) => fontSize * 1.17f;

    /// <summary>Draws <paramref name="text"/> with its top left at <paramref name="position"/> (pixels), <paramref name="size"/> pixels high.</summary>
    public void Draw(ReadOnlySpan<char> text, string font, Vector2 position, float size, Color color)
    {
        var entry = Get(font);
        var scale = size / BaseSize;
        foreach (var rune in text.EnumerateRunes())
        {
            var f = entry.Font;
            if (rune.Value != ' ' && entry.Loaded)
            {
                // What DrawTextCodepoint does, without its linear search for the glyph.
                var (owner, index) = Find(entry, rune.Value);
                if (owner.Pending != null)
                {
                    UploadTexture(owner);
                }

                f = owner.Font;
                var glyph = f.Glyphs[index];
                var source = f.Recs[index];
                var pad = f.GlyphPadding;
                var dest = new Rectangle(
                    position.X + ((glyph.OffsetX - pad) * scale),
                    position.Y + ((glyph.OffsetY - pad) * scale),
                    (source.Width + (2 * pad)) * scale,
                    (source.Height + (2 * pad)) * scale);
                source = new Rectangle(source.X - pad, source.Y - pad, source.Width + (2 * pad), source.Height + (2 * pad));
                Raylib.DrawTexturePro(f.Texture, source, dest, Vector2.Zero, 0, color);
            }
            else if (rune.Value != ' ')
            {
                Raylib.DrawTextCodepoint(f, rune.Value, position, size, color);
            }

            position.X += Advance(entry, rune.Value) * scale;
        }
    }

    /// <summary>Draws text with an outline: copies offset round it in <paramref name="outline"/>, then the text on top.</summary>
    public void DrawOutlined(ReadOnlySpan<char> text, string font, Vector2 position, float size, Color color, Color outline, float thickness)
    {
        if (outline.A > 0 && thickness > 0)
        {
            // Four diagonal copies read as an outline at game sizes, at half the cost of eight.
            for (var i = 0; i < 4; i++)
            {
                var d = new Vector2(i < 2 ? -1 : 1, i % 2 == 0 ? -1 : 1) * (thickness * 0.85f);
                Draw(text, font, position + d, size, outline);
            }
        }

        Draw(text, font, position, size, color);
    }

    private float Advance(Entry entry, int codepoint)
    {
        if (!entry.Loaded)
        {
            return BaseSize * 0.55f;
        }

        if (codepoint < CachedCodepoints && entry.Advances[codepoint] >= 0)
        {
            return entry.Advances[codepoint];
        }

        // One lookup serves drawing and measuring alike, so both pick the same font for a glyph.
        var (owner, index) = Find(entry, codepoint);
        var advance = AdvanceOf(owner.Font, index);
        if (codepoint < CachedCodepoints)
        {
            entry.Advances[codepoint] = advance;
        }

        return advance;
    }

    /// <summary>
    /// The font that draws <paramref name="codepoint"/> and its glyph's index there: the entry's own font
    /// when it has the glyph, else the CJK font when that has it, else the entry's "?".
    /// </summary>
    private (Entry Owner, int Index) Find(Entry entry, int codepoint)
    {
        if (codepoint < CachedCodepoints)
        {
            var cached = entry.Indices[codepoint];
            if (cached < 0)
            {
                cached = entry.Indices[codepoint] = Raylib.GetGlyphIndex(entry.Font, codepoint);
            }

            return (entry, cached);
        }

        if (!entry.Wide.TryGetValue(codepoint, out var found))
        {
            found = (entry, Raylib.GetGlyphIndex(entry.Font, codepoint));
            if (entry.Font.Glyphs[found.Index].Value != codepoint && _fallback is { Loaded: true } fallback)
            {
                var index = Raylib.GetGlyphIndex(fallback.Font, codepoint);
                if (fallback.Font.Glyphs[index].Value == codepoint)
                {
                    found = (fallback, index);
                }
            }

            entry.Wide[codepoint] = found;
        }

        return found;
    }

    private static float AdvanceOf(Font font, int index)
    {
        var advance = font.Glyphs[index].AdvanceX;
        return advance > 0 ? advance : font.Recs[index].Width;
    }

    private static Entry Upload(Prepared prepared)
    {
        if (prepared.Problem != null || prepared.Glyphs == null)
        {
            Log.Error(prepared.Problem ?? $"Font {prepared.Name} could not be loaded from {prepared.Path}");
            prepared.Release(glyphsTaken: false);
            return new Entry { Font = Raylib.GetFontDefault() };
        }

        var entry = Stage(prepared);
        UploadTexture(entry);
        return entry;
    }

    /// <summary>A font whose glyph metrics measure and place text already, its atlas kept for <see cref="UploadTexture"/>.</summary>
    private static Entry Stage(Prepared prepared)
    {
        var entry = new Entry
        {
            Font = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = prepared.Count,
                GlyphPadding = GlyphPadding,
                Recs = prepared.Recs,
                Glyphs = prepared.Glyphs,
            },
            Pending = prepared,
        };
        entry.Advances = new float[CachedCodepoints];
        Array.Fill(entry.Advances, -1f);
        entry.Indices = new int[CachedCodepoints];
        Array.Fill(entry.Indices, -1);
        entry.Loaded = entry.Font.GlyphCount > 0;
        return entry;
    }

    /// <summary>Makes the texture of a staged font from its atlas, and frees the atlas.</summary>
    private static void UploadTexture(Entry entry)
    {
        var prepared = entry.Pending!;
        entry.Pending = null;
        entry.Font.Texture = AtlasTexture.TryLoad(prepared.Atlas, out var texture) ? texture : Raylib.LoadTextureFromImage(prepared.Atlas);
        if (prepared.Atlas.Format == PixelFormat.UncompressedGrayscale)
        {
            AlphaSwizzle.Apply(entry.Font.Texture.Id);
        }

        prepared.Release(glyphsTaken: true);
        Raylib.SetTextureFilter(entry.Font.Texture, TextureFilter.Trilinear);
    }

    /// <summary>
    /// What LoadFontEx does short of the upload, with the atlas's mipmaps made on the CPU (asking the
    /// driver for them costs a shader compile on software renderers) and without the per-glyph copies
    /// of the atlas that only CPU-side image drawing reads. Touches no GL state.
    /// </summary>
    private static Prepared PrepareFont(string name, string file, int[] codepoints)
    {
        var prepared = new Prepared { Name = name, Path = FindFont(file) };
        if (prepared.Path == null)
        {
            prepared.Problem = $"Font {file} not found; text is drawn with the built-in font";
            return prepared;
        }

        byte[] data;
        try
        {
            data = System.IO.File.ReadAllBytes(prepared.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            prepared.Problem = $"Font {prepared.Path} could not be read ({e.Message}); text is drawn with the built-in font";
            return prepared;
        }

        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            prepared.Glyphs = Raylib.LoadFontData(bytes, data.Length, BaseSize, points, codepoints.Length, FontType.Default);
        }

        if (prepared.Glyphs == null)
        {
            return prepared;
        }

        prepared.Count = codepoints.Length;
        Rectangle* recs = null;
        prepared.Atlas = Raylib.GenImageFontAtlas(prepared.Glyphs, &recs, prepared.Count, BaseSize, GlyphPadding, 0);
        prepared.Recs = recs;
        if (AlphaSwizzle.Available)
        {
            KeepCoverageOnly(ref prepared.Atlas);
        }

        Raylib.ImageMipmaps(ref prepared.Atlas);
        for (var i = 0; i < prepared.Count; i++)
        {
            Raylib.UnloadImage(prepared.Glyphs[i].Image);
            prepared.Glyphs[i].Image = default;
        }

        return prepared;
    }

    /// <summary>
    /// Replaces the atlas (white with the glyphs' coverage as alpha, two bytes a pixel) by its coverage
    /// alone, one byte a pixel; <see cref="AlphaSwizzle"/> makes the GPU read it back as white with that
    /// alpha, so text draws the same from half the texture memory.
    /// </summary>
    private static void KeepCoverageOnly(ref Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps != 1)
        {
            return;
        }

        var pixels = atlas.Width * atlas.Height;
        var coverage = (byte*)Raylib.MemAlloc((uint)pixels);
        var source = (byte*)atlas.Data;
        for (var i = 0; i < pixels; i++)
        {
            coverage[i] = source[(2 * i) + 1];
        }

        Raylib.MemFree(atlas.Data);
        atlas.Data = coverage;
        atlas.Format = PixelFormat.UncompressedGrayscale;
    }

    private static string? FindFont(string file)
    {
        foreach (var folder in new[] { Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts"), "/usr/share/fonts/truetype/dejavu" })
        {
            var path = Path.Combine(folder, file);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        void Range(int from, int to)
        {
            for (var c = from; c <= to; c++)
            {
                list.Add(c);
            }
        }

        Range(0x20, 0x7E);
        Range(0xA0, 0x24F);
        Range(0x370, 0x3FF);
        Range(0x400, 0x4FF);
        Range(0x2010, 0x2027);
        Range(0x2030, 0x203A);
        list.AddRange([0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x25B6, 0x25C0, 0x2665]);
        return [.. list];
    }

    public void Dispose()
    {
        foreach (var entry in _fallback == null ? _fonts.Values : _fonts.Values.Append(_fallback))
        {
            if (entry.Pending != null)
            {
                // Never uploaded: only its CPU side to free.
                entry.Pending.Release(glyphsTaken: false);
                entry.Pending = null;
                entry.Loaded = false;
            }
            else if (entry.Loaded)
            {
                Raylib.UnloadFont(entry.Font);
                entry.Loaded = false;
            }
        }
    }
}
