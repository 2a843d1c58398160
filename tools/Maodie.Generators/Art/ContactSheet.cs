
namespace Maodie.Generators.Art;

/// <summary>One picture of every sprite on a light checked ground, to look the set over by eye.</summary>
public static class ContactSheet
{
    private const int Cell = 300;
    private const int Columns = 8;

    public static void Write(string pngPath)
    {
        var sprites = new List<Canvas>();
        foreach (var (_, atlas) in ArtGenerator.Build())
        {
            foreach (var s in atlas.Sprites)
            {
                var cut = new Canvas(s.W, s.H);
                cut.Draw(atlas.Picture, -s.X, -s.Y);
                sprites.Add(cut);
            }
        }

        var rows = (sprites.Count + Columns - 1) / Columns;
        var sheet = new Canvas(Cell * Columns, Cell * rows);
        for (var y = 0; y < rows; y++)
        {
            for (var x = 0; x < Columns; x++)
            {
                var tone = (x + y) % 2 == 0 ? Colour.Hex("#f1ece4") : Colour.Hex("#e3ddd3");
                sheet.Fill(new RoundRectShape(x * Cell, y * Cell, (x + 1) * Cell, (y + 1) * Cell, 0), tone);
            }
        }

        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            var scale = MathF.Min(1f, (Cell - 12f) / MathF.Max(s.Width, s.Height));
            var small = scale < 1f ? Shrink(s, scale) : s;
            sheet.Draw(small, ((i % Columns) * Cell) + ((Cell - small.Width) / 2), ((i / Columns) * Cell) + ((Cell - small.Height) / 2));
        }

        var rgba = sheet.ToRgba8();
        File.WriteAllBytes(pngPath, PngEncoder.Encode(sheet.Width, sheet.Height, rgba));
    }

    /// <summary>Box-filtered reduction.</summary>
    private static Canvas Shrink(Canvas s, float scale)
    {
        var w = Math.Max(1, (int)(s.Width * scale));
        var h = Math.Max(1, (int)(s.Height * scale));
        var result = new Canvas(w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                int sx0 = x * s.Width / w, sx1 = Math.Max(sx0 + 1, (x + 1) * s.Width / w);
                int sy0 = y * s.Height / h, sy1 = Math.Max(sy0 + 1, (y + 1) * s.Height / h);
                float r = 0, g = 0, b = 0, a = 0;
                for (var yy = sy0; yy < sy1; yy++)
                {
                    for (var xx = sx0; xx < sx1; xx++)
                    {
                        var p = s.Get(xx, yy);
                        r += p.R * p.A;
                        g += p.G * p.A;
                        b += p.B * p.A;
                        a += p.A;
                    }
                }

                if (a > 0)
                {
                    var n = (sx1 - sx0) * (sy1 - sy0);
                    result.Fill(new RoundRectShape(x, y, x + 1, y + 1, 0), new Colour(r / a, g / a, b / a, a / n));
                }
            }
        }

        return result;
    }
}
