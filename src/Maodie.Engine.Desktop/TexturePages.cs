using System.Buffers;
using System.Numerics;
using Raylib_cs;

namespace Maodie.Engine.Desktop;

/// <summary>
/// Large textures on the GPU that hold many of the game's pictures side by side, so that quads of different
/// pictures are drawn with one texture and in one draw call. Each page keeps a small white block as well:
/// plain quads and lines drawn while a page is in use take their colour from it instead of changing to
/// another texture. A picture's rows and columns at its edges are repeated around it, so that filtering at
/// its edges reads what it read as a texture of its own.
/// </summary>
internal sealed unsafe class TexturePages : IDisposable
{
    public const int PageWidth = 4096;
    public const int PageHeight = 2048;

    /// <summary>Pictures with a side longer than this keep a texture of their own (backgrounds and the like).</summary>
    public const int LargestSide = 1536;

    /// <summary>Repeated edge pixels around each picture.</summary>
    public const int Border = 2;

    private const int WhiteBlock = 4;

    private readonly List<Page> pages = [];
    private bool unavailable;

    public int PageCount => pages.Count;

    /// <summary>Whether a picture of this size is put on a page rather than uploaded alone.</summary>
    public static bool Fits(int width, int height) =>
        width <= LargestSide && height <= LargestSide && width + (2 * Border) <= PageWidth && height + (2 * Border) <= PageHeight;

    /// <summary>
    /// Puts the decoded RGBA picture onto a page and says where; null when no page can be made (the picture
    /// is then uploaded alone).
    /// </summary>
    public Slot? Add(Image rgba)
    {
        if (unavailable || !Fits(rgba.Width, rgba.Height))
        {
            return null;
        }

        var w = rgba.Width + (2 * Border);
        var h = rgba.Height + (2 * Border);
        foreach (var page in pages)
        {
            if (page.TryPlace(w, h, out var x, out var y))
            {
                return Upload(page, rgba, x, y);
            }
        }

        var fresh = Page.Create();
        if (fresh is null)
        {
            unavailable = true;
            return null;
        }

        pages.Add(fresh);
        return fresh.TryPlace(w, h, out var fx, out var fy) ? Upload(fresh, rgba, fx, fy) : null;
    }

    /// <summary>Gives back the pages none of whose pictures was drawn since <paramref name="sinceFrame"/>; says which went.</summary>
    public void ReleaseUnused(long sinceFrame, List<Page> released)
    {
        for (var i = pages.Count - 1; i >= 0; i--)
        {
            if (pages[i].LastFrame < sinceFrame)
            {
                released.Add(pages[i]);
                Raylib.UnloadTexture(pages[i].Texture);
                pages.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var page in pages)
        {
            Raylib.UnloadTexture(page.Texture);
        }

        pages.Clear();
    }

    private static Slot Upload(Page page, Image rgba, int x, int y)
    {
        var w = rgba.Width;
        var h = rgba.Height;
        var pw = w + (2 * Border);
        var ph = h + (2 * Border);
        // Lent by the shared pool: a picture of a thousand pixels a side is 4 MB, made once per upload.
        var rented = ArrayPool<byte>.Shared.Rent(pw * ph * 4);
        var padded = rented.AsSpan(0, pw * ph * 4);
        var source = new ReadOnlySpan<byte>(rgba.Data, w * h * 4);
        for (var py = 0; py < ph; py++)
        {
            var sy = Math.Clamp(py - Border, 0, h - 1);
            var row = source.Slice(sy * w * 4, w * 4);
            var target = padded.Slice(py * pw * 4, pw * 4);
            row.CopyTo(target[(Border * 4)..]);
            for (var b = 0; b < Border; b++)
            {
                row[..4].CopyTo(target[(b * 4)..]);
                row[^4..].CopyTo(target[((pw - 1 - b) * 4)..]);
            }
        }

        fixed (byte* pixels = padded)
        {
            Raylib.UpdateTextureRec(page.Texture, new Rectangle(x, y, pw, ph), pixels);
        }

        ArrayPool<byte>.Shared.Return(rented);

        return new Slot(page, x + Border, y + Border);
    }

    /// <summary>Where a picture lies: its page and its top-left pixel there.</summary>
    public readonly record struct Slot(Page Page, int X, int Y);

    /// <summary>One page: its texture, its rows of pictures (filled left to right) and its white block.</summary>
    public sealed class Page
    {
        private readonly List<(int Y, int Height, int Used)> shelves = [];
        private int top;

        private Page(Texture2D texture) => Texture = texture;

        public Texture2D Texture { get; }

        /// <summary>Texture coordinates of the middle of the white block.</summary>
        public Vector2 WhiteUv { get; } = new(WhiteBlock / 2f / PageWidth, WhiteBlock / 2f / PageHeight);

        /// <summary>The last frame any of the page's pictures was drawn in.</summary>
        public long LastFrame { get; set; }

        public static Page? Create()
        {
            var id = Rlgl.LoadTexture(null, PageWidth, PageHeight, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0)
            {
                return null;
            }

            var texture = new Texture2D { Id = id, Width = PageWidth, Height = PageHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            var page = new Page(texture);
            var white = new byte[WhiteBlock * WhiteBlock * 4];
            Array.Fill(white, (byte)255);
            fixed (byte* pixels = white)
            {
                Raylib.UpdateTextureRec(texture, new Rectangle(0, 0, WhiteBlock, WhiteBlock), pixels);
            }

            page.shelves.Add((0, WhiteBlock, WhiteBlock));
            page.top = WhiteBlock;
            return page;
        }

        /// <summary>Finds room for a <paramref name="w"/> × <paramref name="h"/> block: on a row tall enough, else on a new row.</summary>
        public bool TryPlace(int w, int h, out int x, out int y)
        {
            for (var i = 0; i < shelves.Count; i++)
            {
                var (sy, sh, used) = shelves[i];
                if (h <= sh && used + w <= PageWidth)
                {
                    x = used;
                    y = sy;
                    shelves[i] = (sy, sh, used + w);
                    return true;
                }
            }

            if (top + h <= PageHeight && w <= PageWidth)
            {
                shelves.Add((top, h, w));
                x = 0;
                y = top;
                top += h;
                return true;
            }

            x = 0;
            y = 0;
            return false;
        }
    }
}
