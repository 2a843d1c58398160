using System.Numerics;
using System.Runtime.InteropServices;
using Maodie.Engine.Diagnostics;
using Raylib_cs;

namespace Maodie.Engine.Desktop;

/// <summary>
/// The font all text is drawn with: one glyph set merged from a Latin font (code points below U+2E80)
/// and a Chinese font (the rest). The drawing library rasterises only the code points it is given, so
/// glyphs are added as texts need them: <see cref="Note"/> collects unseen code points, and
/// <see cref="Refresh"/> rebuilds the atlas once when there were any. The font files are read on the thread pool
/// from when the font is made, and the first rebuild waits for them.
/// </summary>
internal sealed unsafe class GlyphFont : IDisposable
{
    /// <summary>Glyphs are rasterised at this pixel height and scaled when drawn.</summary>
    public const int BaseSize = 64;

    private const int Padding = 4;
    private const long MaxFontBytes = 64L * 1024 * 1024;
    private const int FirstWideCodepoint = 0x2E80;

    private readonly HashSet<int> known = [];
    private readonly Dictionary<int, float> advances = [];
    private readonly Dictionary<int, int> glyphIndex = [];
    private int fallbackGlyph;
    private readonly Task<(byte[]? Latin, byte[]? Wide)> reading;
    private byte[]? latinFile;
    private byte[]? wideFile;
    private bool filesRead;
    private Font font;
    private bool ownsFont;
    private bool dirty = true;
    private float fallbackAdvance = BaseSize / 2f;

    public GlyphFont(string folder, string latinFileName = "DejaVuSans.ttf", string wideFileName = "DroidSansFallbackFull.ttf")
    {
        var latinPath = Path.Combine(folder, latinFileName);
        var widePath = Path.Combine(folder, wideFileName);
        reading = Task.Run(() => (ReadFont(latinPath), ReadFont(widePath)));
        for (var c = 32; c < 127; c++)
        {
            known.Add(c);
        }
    }

    public Font Font => font;

    /// <summary>
    /// Texture coordinates of a white point of the atlas (the rasteriser leaves a small white block in its
    /// bottom-right corner), so plain quads can be drawn with the text's texture; null when there is none.
    /// </summary>
    public Vector2? WhiteUv { get; private set; }

    /// <summary>Counts the atlas's builds: a layout made with an earlier one must be made again.</summary>
    public int Generation { get; private set; }

    /// <summary>Where <paramref name="codepoint"/>'s glyph is in <see cref="Font"/>; a missing one shows as '?'.</summary>
    public int GlyphIndex(int codepoint) => glyphIndex.TryGetValue(codepoint, out var i) ? i : fallbackGlyph;

    /// <summary>True when texts brought code points that the next <see cref="Refresh"/> adds.</summary>
    public bool NeedsRefresh => dirty;

    /// <summary>Remembers the code points of <paramref name="text"/> that have no glyph yet.</summary>
    public void Note(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && known.Add(rune.Value))
            {
                dirty = true;
            }
        }
    }

    /// <summary>Rebuilds the glyph atlas if texts brought new code points since the last build.</summary>
    public void Refresh()
    {
        if (!dirty)
        {
            return;
        }

        dirty = false;
        if (!filesRead)
        {
            (latinFile, wideFile) = reading.GetAwaiter().GetResult();
            filesRead = true;
        }

        var latin = new List<int>();
        var wide = new List<int>();
        foreach (var c in known)
        {
            (c < FirstWideCodepoint || wideFile is null ? latin : wide).Add(c);
        }

        latin.Sort();
        wide.Sort();
        if (latinFile is null && wideFile is null)
        {
            UseDefault();
            return;
        }

        var a = LoadGlyphs(latinFile ?? wideFile!, latin, out var countA);
        var b = LoadGlyphs(wideFile ?? latinFile!, wide, out var countB);

        var total = countA + countB;
        if (total == 0)
        {
            UseDefault();
            return;
        }

        var size = (uint)(total * sizeof(GlyphInfo));
        var merged = (GlyphInfo*)Raylib.MemAlloc(size);
        if (a is not null)
        {
            Buffer.MemoryCopy(a, merged, size, countA * sizeof(GlyphInfo));
            Raylib.MemFree(a);
        }

        if (b is not null)
        {
            Buffer.MemoryCopy(b, merged + countA, size - (countA * sizeof(GlyphInfo)), countB * sizeof(GlyphInfo));
            Raylib.MemFree(b);
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(merged, &recs, total, BaseSize, Padding, 0);
        WhiteUv = WhiteCorner(atlas);
        var next = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = total,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = merged,
        };
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(next.Texture, TextureFilter.Bilinear);

        Release();
        font = next;
        ownsFont = true;
        RememberAdvances();
    }

    /// <summary>Width in pixels of <paramref name="codepoints"/> drawn at <paramref name="size"/> with <paramref name="spacing"/> between glyphs.</summary>
    public float Measure(ReadOnlySpan<int> codepoints, float size, float spacing)
    {
        if (codepoints.IsEmpty)
        {
            return 0f;
        }

        var width = 0f;
        foreach (var c in codepoints)
        {
            width += advances.TryGetValue(c, out var w) ? w : fallbackAdvance;
        }

        return (width * size / font.BaseSize) + ((codepoints.Length - 1) * spacing);
    }

    public void Dispose() => Release();

    private static byte[]? ReadFont(string path)
    {
        byte[] bytes;
        try
        {
            bytes = Storage.BoundedFile.Read(path, MaxFontBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Font \"{path}\" cannot be read ({e.Message}); its characters fall back to the built-in font.");
            return null;
        }

        // The rasteriser trusts the file's offsets: a font cut short would be read past its end.
        if (Content.FontFile.Problem(bytes) is { } problem)
        {
            Log.Warning($"Font \"{path}\" is damaged ({problem}); its characters fall back to the other font or the built-in one.");
            return null;
        }

        return bytes;
    }

    private static GlyphInfo* LoadGlyphs(byte[] file, List<int> codepoints, out int count)
    {
        count = 0;
        if (codepoints.Count == 0)
        {
            return null;
        }

        var points = CollectionsMarshal.AsSpan(codepoints);
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = points)
        {
            glyphs = Raylib.LoadFontData(data, file.Length, BaseSize, cps, points.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            Log.Warning("A font file could not be read as a font; some characters will not show.");
            return null;
        }

        count = points.Length;
        return glyphs;
    }

    private static Vector2? WhiteCorner(Image atlas)
    {
        if (atlas.Width < 4 || atlas.Height < 4)
        {
            return null;
        }

        for (var dy = 1; dy <= 3; dy++)
        {
            for (var dx = 1; dx <= 3; dx++)
            {
                var c = Raylib.GetImageColor(atlas, atlas.Width - dx, atlas.Height - dy);
                if (c.R != 255 || c.G != 255 || c.B != 255 || c.A != 255)
                {
                    return null;
                }
            }
        }

        return new Vector2((atlas.Width - 1.5f) / atlas.Width, (atlas.Height - 1.5f) / atlas.Height);
    }

    private void UseDefault()
    {
        WhiteUv = null;
        Release();
        font = Raylib.GetFontDefault();
        ownsFont = false;
        RememberAdvances();
    }

    private void RememberAdvances()
    {
        Generation++;
        advances.Clear();
        glyphIndex.Clear();
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            advances[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
            glyphIndex.TryAdd(g.Value, i);
        }

        fallbackGlyph = glyphIndex.TryGetValue('?', out var question) ? question : 0;

        fallbackAdvance = advances.TryGetValue('?', out var q) ? q : font.BaseSize / 2f;
    }

    private void Release()
    {
        if (ownsFont)
        {
            Raylib.UnloadFont(font);
            ownsFont = false;
        }

        font = default;
    }
}
