/*
 * Renders review pictures from the sprite atlases that ArtGenerator.Build returns and writes each
 * as a PNG at the caller's path. Both entry points cut a sprite out by drawing the whole atlas
 * picture at minus the sprite's position onto a canvas of the sprite's size, so whatever lies
 * outside falls off the edges. Write lays the cuts out in a grid, while WriteBattleMock looks them
 * up by atlas path and sprite name and paints them back to front.
 */
using Maodie.Generators.Art.Drawings;
using PngEncoder = Maodie.Engine.Rendering.PngEncoder;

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

        // Rounds up so a part-filled last row still gets its height: 9 sprites give (9 + 7) / 8 =
        // 2 rows, 8 give 1.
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
            // Limits the longer side to 288 px, which leaves 6 px free at each end of the cell. A
            // 480 × 360 sprite gets 288 / 480 = 0.6, and smaller sprites keep their size.
            var scale = MathF.Min(1f, (Cell - 12f) / MathF.Max(s.Width, s.Height));
            var small = scale < 1f ? s.Scaled(scale) : s;
            // Integer division picks the cell: sprite 10 goes to column 2, row 1, whose corner is
            // (600, 300), and is then centred there.
            sheet.Draw(small, ((i % Columns) * Cell) + ((Cell - small.Width) / 2), ((i / Columns) * Cell) + ((Cell - small.Height) / 2));
        }

        var rgba = sheet.ToRgba8();
        File.WriteAllBytes(pngPath, PngEncoder.Encode(sheet.Width, sheet.Height, rgba));
    }

    /// <summary>
    /// A mock battle screen at 1920 × 1080 (background, both bases, cats on the lane, cards along the
    /// bottom) at the given sprite scale, to judge how readable the pictures are at play size.
    /// </summary>
    public static void WriteBattleMock(string pngPath, float unitScale = 0.6f)
    {
        var atlases = ArtGenerator.Build().ToDictionary(a => a.Path, a => a.Atlas);
        Canvas Sprite(string atlas, string name)
        {
            var a = atlases[atlas];
            // Single throws when the name is missing or occurs twice, so a renamed sprite stops
            // the mock instead of leaving a gap.
            var s = a.Sprites.Single(x => x.Name == name);
            var cut = new Canvas(s.W, s.H);
            cut.Draw(a.Picture, -s.X, -s.Y);
            return cut;
        }

        var screen = new Canvas(1920, 1080);
        screen.Draw(Sprite("图片/战斗背景", "战斗背景"), 0, 0);
        void Put(Canvas picture, float cx, float bottom, float scale, bool mirror = false)
        {
            var p = scale < 1f ? picture.Scaled(scale) : picture;
            if (mirror)
            {
                p = p.Mirrored();
            }

            // Anchors by the middle of the bottom edge, so pictures of different heights stand on
            // one line: 300 × 330 px at cx 150, bottom 860 lands at (0, 530).
            screen.Draw(p, (int)(cx - (p.Width / 2f)), (int)(bottom - p.Height));
        }

        Put(Sprite("图片/基地", "我方基地2"), 150, 860, 0.75f);
        Put(Sprite("图片/基地", "敌方基地"), 1770, 860, 0.75f, mirror: true);
        var names = Cats.Names;
        for (var i = 0; i < names.Count; i++)
        {
            var enemy = i >= 6;
            var x = enemy ? 1250 + ((i - 6) * 170) : 380 + (i * 130);
            var y = 700 + ((i % 3) * 90);
            var cat = Sprite("图片/耄耋", names[i]);
            Put(cat, x, y, unitScale, enemy);
            var bar = Sprite("图片/血条", enemy ? "敌方血条" : "我方血条");
            // The bar hangs from the cat's scaled top edge. The slot goes first because the fill
            // is painted over it.
            Put(Sprite("图片/血条", "血条底"), x, y - (cat.Height * unitScale) + 4, 0.8f);
            Put(bar, x, y - (cat.Height * unitScale) + 1, 0.8f);
        }

        Put(Sprite("图片/子弹", "篮球"), 700, 560, 0.8f);
        Put(Sprite("图片/特效", "导弹爆炸_2"), 1180, 760, 0.7f);
        Put(Sprite("图片/特效", "拳击特效_1"), 520, 640, 0.6f);
        for (var i = 0; i < 5; i++)
        {
            var x = 560 + (i * 170);
            Put(Sprite("图片/界面", i == 1 ? "卡牌选中" : "卡牌框"), x, 1075, 0.7f);
            Put(Sprite("图片/耄耋", names[i]), x, 1040, 0.45f);
        }

        Put(Sprite("图片/界面", "棉签"), 60, 90, 0.7f);
        Put(Sprite("图片/宝箱", "宝箱1"), 1600, 200, 0.5f);
        Put(Sprite("图片/宝箱", "宝箱2"), 1710, 200, 0.5f);
        Put(Sprite("图片/宝箱", "宝箱3"), 1820, 200, 0.5f);
        File.WriteAllBytes(pngPath, PngEncoder.Encode(screen.Width, screen.Height, screen.ToRgba8()));
    }
}
