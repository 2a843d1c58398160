/*
 * Paints the widget, chest and hp bar sprites with plain shape fills. HpBars, Chests and Widgets
 * pair each sprite name with a delegate, so nothing is drawn until the caller invokes it, and each
 * invocation paints a new canvas. The private painters work from back to front: glow, outline as a
 * grown copy of the shape, body, then highlights and details, so reordering fills changes what is
 * visible. Coordinates are fixed pixels on each painter's own canvas, and sizes that must agree
 * between pictures, such as a bar and its slot, are noted where they are set.
 */
using static Maodie.Generators.Art.Drawings.Ink;

namespace Maodie.Generators.Art.Drawings;

/// <summary>
/// Hp bars, chests and widget pictures. Buttons and panels keep their corners inside a 40 px margin
/// and are plain in the middle, so they stretch as nine slices.
/// </summary>
internal static class Interface
{
    private static readonly Colour Cream = Colour.Hex("#fff6e6");
    private static readonly Colour Wood = Colour.Hex("#c97f45");

    /// <summary>Size of the hp bar's fill; the slot behind it is <see cref="BarInset"/> larger on every side.</summary>
    public const int BarWidth = 176;

    /// <summary>
    /// Also sets the round ends, whose radius is half the height, here 11.
    /// </summary>
    public const int BarHeight = 22;

    /// <summary>
    /// Added on both sides, so the slot is 176 + 12 = 188 wide and 22 + 12 = 34 high.
    /// </summary>
    public const int BarInset = 6;

    /// <summary>
    /// The hp bars: the fills have their pivot at their left end, so a fill scaled along x by the health left
    /// shrinks towards it; the slot is centred.
    /// </summary>
    public static IEnumerable<(string Name, Func<Canvas> Draw, float PivotX)> HpBars()
    {
        yield return ("我方血条", () => Bar(Colour.Hex("#5fd35a")), 0f);
        yield return ("敌方血条", () => Bar(Colour.Hex("#f0524d")), 0f);
        yield return ("血条底", BarSlot, 0.5f);
    }

    public static IEnumerable<(string Name, Func<Canvas> Draw)> Chests()
    {
        yield return ("宝箱1", () => Chest(Wood, Colour.Hex("#9aa0ad"), 0));
        yield return ("宝箱2", () => Chest(Colour.Hex("#5b8fe0"), Colour.Hex("#d9dee8"), 1));
        yield return ("宝箱3", () => Chest(Colour.Hex("#b55ad8"), Colour.Hex("#ffcf3a"), 2));
    }

    public static IEnumerable<(string Name, Func<Canvas> Draw)> Widgets()
    {
        yield return ("卡牌框", () => Card(false));
        yield return ("卡牌选中", () => Card(true));
        yield return ("棉签", Swab);
        yield return ("按钮绿", () => Button(Colour.Hex("#5cc95a")));
        yield return ("按钮黄", () => Button(Colour.Hex("#ffc53a")));
        yield return ("按钮红", () => Button(Colour.Hex("#f0614f")));
        yield return ("按钮蓝", () => Button(Colour.Hex("#4ea3f0")));
        yield return ("按钮灰", () => Button(Colour.Hex("#b4b0b8")));
        yield return ("面板", Panel);
        yield return ("标题条", Ribbon);
        yield return ("关闭按钮", Close);
        yield return ("锁", Lock);
        yield return ("星星", Star);
        // These three pictures belong together: the 312 × 28 fill sits 4 px inside the 320 × 36
        // slot on each side, and the rim is given that same 4 as its inset. Change one size and
        // the other two must follow.
        yield return ("经验条底", () => Slot(320, 36));
        yield return ("经验条", () => Fill(312, 28, Colour.Hex("#4ea3f0")));
        yield return ("经验条边", () => SlotRim(320, 36, 4));
        yield return ("选中标记", Tick);
        yield return ("翅膀", Wings);
        yield return ("冷却遮罩", CoolDown);
        yield return ("开关开", () => Toggle(true));
        yield return ("开关关", () => Toggle(false));
        yield return ("滑块", Knob);
        yield return ("暂停图标", () => Badge(Colour.Hex("#4ea3f0"), Pause));
        yield return ("充能图标", () => Badge(Colour.Hex("#ffb23a"), Bolt));
        yield return ("设置图标", () => Badge(Colour.Hex("#b4b0b8"), Gear));
        yield return ("音乐图标", () => Badge(Colour.Hex("#c88bf0"), Note));
        yield return ("音效图标", () => Badge(Colour.Hex("#5cc95a"), Speaker));
        yield return ("返回图标", () => Badge(Colour.Hex("#f0614f"), Home));
        yield return ("广告图标", () => Badge(Colour.Hex("#ff8fa3"), Video));
        yield return ("奖杯", Trophy);
        yield return ("哭脸", SadCat);
    }

    /// <summary>A dark see-through card-sized cover, filled by the widget kit to show a cool-down left.</summary>
    private static Canvas CoolDown()
    {
        // Same canvas and rounded rectangle as the card in Card, so the cover lies exactly on the
        // card's face and leaves its outline free.
        var c = new Canvas(200, 240);
        c.Fill(Rect(14, 14, 186, 226, 24), Colour.Hex("#2a1e26"), 0.55f);
        return c;
    }

    private static Canvas Toggle(bool on)
    {
        var c = new Canvas(136, 72);
        var track = Rect(6, 8, 130, 64, 28);
        c.Fill(track.Grow(LineWidth), Line);
        c.Fill(track, on ? Colour.Hex("#5cc95a") : Colour.Hex("#b4b0b8"));
        c.Fill(Rect(18, 14, 118, 24, 5), Colour.White, 0.3f);
        // Both positions lie 28 px from their end of the track (34 - 6 and 130 - 102). That is
        // also the track's corner radius, so the knob shares its centre with the round end and
        // keeps an even gap.
        var knob = Circle(on ? 102 : 34, 36, 22);
        Part(c, knob, Colour.White, 4);
        return c;
    }

    /// <summary>The round grip of a slider: the toggle's white knob on its own.</summary>
    private static Canvas Knob()
    {
        var c = new Canvas(64, 64);
        Part(c, Circle(32, 32, 24), Colour.White, 4);
        return c;
    }

    /// <summary>A round coloured button with a white picture on it.</summary>
    private static Canvas Badge(Colour colour, Action<Canvas> glyph)
    {
        // The face has the lip's radius but sits 6 px higher, so the darker lip shows as a thick
        // lower edge. The glyph is called last, otherwise the face and its highlight would cover
        // it.
        var c = new Canvas(112, 112);
        var lip = Circle(56, 60, 46);
        c.Fill(lip.Grow(LineWidth), Line);
        c.Fill(lip, colour.Darker(0.3f));
        var face = Circle(56, 54, 46);
        c.Fill(face, new LinearGradient(0, 8, 0, 100, colour.Lighter(0.2f), colour));
        c.Fill(Ellipse(56, 26, 28, 10), Colour.White, 0.3f);
        glyph(c);
        return c;
    }

    private static void Glyph(Canvas c, Shape shape)
    {
        // The shadow is half transparent and drawn in one fill. Callers therefore join their
        // pieces into one shape first; separate calls would darken the shadow where pieces overlap
        // and lay it over white already painted.
        c.Fill(shape.Grow(4).Move(0, 2), Line, 0.35f);
        c.Fill(shape, Colour.White);
    }

    private static void Pause(Canvas c) => Glyph(c, Rect(38, 34, 50, 74, 4) | Rect(62, 34, 74, 74, 4));

    private static void Bolt(Canvas c) => Glyph(c, Poly((62, 26), (36, 60), (54, 60), (48, 84), (76, 48), (58, 48), (66, 26)));

    private static void Gear(Canvas c)
    {
        var teeth = new PolygonShape(Curves.Star(56, 54, 30, 22, 8)).Grow(2);
        // The hole is subtracted from the shape, not painted over it, so the glyph works on a
        // badge of any colour.
        Glyph(c, teeth - Circle(56, 54, 10));
    }

    private static void Note(Canvas c) =>
        Glyph(c, Ellipse(44, 72, 11, 8).Rotate(44, 72, -20) | Ellipse(72, 66, 11, 8).Rotate(72, 66, -20) | Rect(50, 30, 56, 72, 2) | Rect(78, 24, 84, 66, 2) | Poly((50, 30), (84, 24), (84, 34), (50, 40)));

    private static void Speaker(Canvas c)
    {
        Glyph(c, Rect(32, 44, 46, 64, 3) | Poly((44, 44), (62, 30), (62, 78), (44, 64)));
        // The sound waves are filled directly, without Glyph's shadow, and only after the
        // speaker's body.
        c.Fill(Path(5, Curves.Quad((70, 42), (78, 54), (70, 66))), Colour.White);
        c.Fill(Path(5, Curves.Quad((78, 34), (92, 54), (78, 74))), Colour.White);
    }

    /// <summary>
    /// The door reaches y 81, one pixel below the house's floor at 80, so the cut opens the bottom
    /// edge and leaves no thin strip of white.
    /// </summary>
    private static void Home(Canvas c) => Glyph(c, Poly((56, 26), (86, 52), (78, 52), (78, 80), (34, 80), (34, 52), (26, 52)) - Rect(50, 60, 62, 81, 2));

    private static void Video(Canvas c) => Glyph(c, Rect(28, 34, 84, 74, 10) - Poly((48, 42), (68, 54), (48, 66)));

    private static Canvas Trophy()
    {
        var c = new Canvas(160, 176);
        var gold = Colour.Hex("#ffcf3a");
        c.FillSoft(Circle(80, 76, 70), Colour.Hex("#fff07a"), 16f, 0.5f);
        // The handles' ends lie inside the cup's outline, so they must be painted before the cup,
        // which then hides them.
        var handles = Path(10, Curves.Cubic((40, 44), (8, 44), (12, 92), (50, 96))) | Path(10, Curves.Cubic((120, 44), (152, 44), (148, 92), (110, 96)));
        c.Fill(handles.Grow(LineWidth), Line);
        c.Fill(handles, gold.Darker(0.1f));
        // The ellipse spans y -24 to 124; the rectangle keeps the part below y 30, which gives a
        // bowl with a flat top. The second rectangle adds the rim, slightly wider than the opening
        // of the bowl.
        var cup = (Ellipse(80, 50, 46, 74) & Rect(30, 30, 130, 124, 0)) | Rect(34, 24, 126, 40, 6);
        Part(c, cup, gold);
        Part(c, Rect(70, 120, 90, 144, 4), gold.Darker(0.1f), 4);
        Part(c, Rect(46, 142, 114, 164, 8), Colour.Hex("#a8653a"), 4);
        var star = new PolygonShape(Curves.Star(80, 72, 20, 9, 5));
        c.Fill(star, Colour.White, 0.85f);
        Gloss(c, 58, 56, 8, 16, 0.5f);
        return c;
    }

    /// <summary>A sad cat face for a lost battle.</summary>
    private static Canvas SadCat()
    {
        var c = new Canvas(176, 160);
        var fur = Colour.Hex("#c4c2cc");
        Part(c, Poly((30, 70), (30, 12), (76, 40)).Grow(5), fur);
        Part(c, Poly((100, 40), (146, 12), (146, 70)).Grow(5), fur);
        // Drawn after the ears so that it covers their lower ends.
        var head = Ellipse(88, 88, 72, 58);
        Part(c, head, fur);
        var eye = Colour.Hex("#2e2030");
        c.Fill(Path(6, Curves.Quad((50, 84), (62, 74), (74, 84))), eye);
        c.Fill(Path(6, Curves.Quad((102, 84), (114, 74), (126, 84))), eye);
        c.Fill(Ellipse(60, 102, 6, 10), Colour.Hex("#8fd0ff"));
        // The control point lies above both ends, so the middle of the curve rises to y 117 while
        // the corners stay at 122, which turns the mouth down.
        c.Fill(Path(4, Curves.Quad((76, 122), (88, 112), (100, 122))), Line);
        c.Fill(Poly((82, 100), (94, 100), (88, 106)).Grow(2), Colour.Hex("#ff8fa3"));
        return c;
    }

    /// <summary>The bar a unit's health is drawn with; it is scaled along x by the health left.</summary>
    private static Canvas Bar(Colour colour) => Fill(BarWidth, BarHeight, colour);

    private static Canvas BarSlot() => Slot(BarWidth + (BarInset * 2), BarHeight + (BarInset * 2));

    private static Canvas Fill(int w, int h, Colour colour)
    {
        var c = new Canvas(w, h);
        // The bar fills the canvas edge to edge and has no outline of its own; the dark border
        // comes from the slot. Dividing by 2f keeps the radius exact for odd heights.
        var bar = Rect(0, 0, w, h, h / 2f);
        c.Fill(bar, new LinearGradient(0, 0, 0, h, colour.Lighter(0.25f), colour.Darker(0.15f)));
        // The highlight is sized from the height: at 176 × 22 it runs from x 8.8 to 167.2 and y
        // 3.3 to 9.24. Intersecting with the bar keeps it inside the round ends.
        c.Fill(bar & Rect(h * 0.4f, h * 0.15f, w - (h * 0.4f), h * 0.42f, h * 0.15f), Colour.White, 0.45f);
        return c;
    }

    private static Canvas Slot(int w, int h)
    {
        var c = new Canvas(w, h);
        var slot = Rect(0, 0, w, h, h / 2f);
        c.Fill(slot, Line);
        // A negative Grow shrinks the shape, which leaves a 3 px rim of the outline colour.
        c.Fill(slot.Grow(-3), Colour.Hex("#5a4650"));
        return c;
    }

    /// <summary>
    /// The slot's rim and the corners of its inside that lie outside a bar <paramref name="inset"/> pixels
    /// in, with the bar's round ends: drawn over a bar cut square at the slot's edge, it rounds the cut.
    /// </summary>
    private static Canvas SlotRim(int w, int h, int inset)
    {
        var c = new Canvas(w, h);
        var slot = Rect(0, 0, w, h, h / 2f);
        // Taking the inset off the radius as well keeps the ends concentric: 18 - 4 = 14, the same
        // radius as the 28 px high fill. The area inside this shape stays transparent so the bar
        // below shows through. The inset has to be more than the 3 px rim for the inner band to
        // have any width.
        var bar = Rect(inset, inset, w - inset, h - inset, (h / 2f) - inset);
        c.Fill(slot - slot.Grow(-3), Line);
        c.Fill(slot.Grow(-3) - bar, Colour.Hex("#5a4650"));
        return c;
    }

    /// <summary>The round green tick of a chosen card.</summary>
    private static Canvas Tick()
    {
        var c = new Canvas(80, 80);
        var disc = Circle(40, 40, 31);
        Part(c, disc, Colour.Hex("#5cc95a"));
        // One stroke through three points, so the shadow below is a single fill and does not
        // double at the bend.
        var tick = Line2(10, (24, 41), (35, 52), (56, 29));
        c.Fill(tick.Grow(3).Move(0, 2), Line, 0.35f);
        c.Fill(tick, Colour.White);
        Gloss(c, 28, 24, 9, 4, 0.5f);
        return c;
    }

    /// <summary>A pair of golden feathered wings with room between them for a title.</summary>
    private static Canvas Wings()
    {
        // The left wing: feathers fanned out from the shoulder, the longest nearly level, over them the shoulder's arc.
        var left = new Canvas(260, 200);
        // The feathers are laid out from this point. Degrees count from the right and upwards, so
        // 180 points level to the left and larger values point down.
        var shoulder = (X: 236f, Y: 84f);
        var feathers = new (float Length, float Degrees, float Width)[] { (228, 172, 22), (206, 186, 21), (178, 200, 20), (146, 214, 19), (110, 228, 17) };
        // Runs backwards so that the first and longest feather is painted last and lies on top of
        // the shorter ones.
        for (var i = feathers.Length - 1; i >= 0; i--)
        {
            var (length, degrees, width) = feathers[i];
            var a = degrees * MathF.PI / 180f;
            // Finds the feather's middle, half its length out from the shoulder. The sine is
            // subtracted because y grows downwards, and the 20 lowers the whole fan. The first
            // feather (228 long at 172 degrees) gets its centre near (123, 88) and a tilt of 180 -
            // 172 = 8 degrees.
            var cx = shoulder.X + (MathF.Cos(a) * length / 2f);
            var cy = shoulder.Y - (MathF.Sin(a) * length / 2f) + 20f;
            var feather = Ellipse(cx, cy, length / 2f, width).Rotate(cx, cy, 180f - degrees);
            Part(left, feather, i % 2 == 0 ? Colour.Hex("#fff6d8") : Colour.Hex("#ffe58a"), 4.5f);
        }

        var arc = Ellipse(178, 76, 72, 22).Rotate(178, 76, 10);
        Part(left, arc, Colour.Hex("#ffd23f"), 4.5f);
        Gloss(left, 160, 68, 20, 5, 0.6f);

        var c = new Canvas(760, 200);
        c.Draw(left, 0, 0);
        // Mirroring the finished wing keeps the pair symmetrical. At x 500 its 260 px end exactly
        // at the canvas edge, 760, and the gap for the title is 500 - 260 = 240 px. A change to
        // either width moves these numbers.
        c.Draw(left.Mirrored(), 500, 0);
        return c;
    }

    private static Canvas Chest(Colour body, Colour metal, int rank)
    {
        // Rank adds to the decoration: 0 is plain, 1 adds gems, and 2 also gets a glow behind the
        // chest, a crown and gems of another colour. The glow has to come before the body, or it
        // would wash over it.
        var c = new Canvas(240, 216);
        GroundShadow(c, 120, 196, 96, 12);
        if (rank == 2)
        {
            c.FillSoft(Circle(120, 110, 92), Colour.Hex("#ffe27a"), 24f, 0.55f);
        }

        // The & binds tighter than the |, so the rounded top is cut off at y 104 first and the
        // strip from y 76 to 108 is joined on afterwards. The strip fills the lower corners that
        // the rounding took away.
        var lid = Rect(28, 44, 212, 110, 34) & Rect(28, 44, 212, 104, 0) | Rect(28, 76, 212, 108, 4);
        var box = Rect(32, 100, 208, 190, 14);
        Part(c, box, body);
        Part(c, lid, body.Lighter(0.1f));
        foreach (var x in new[] { 54f, 186f })
        {
            // Clipped to the lid and box together, so the straight bands follow the chest's
            // rounded corners and do not stick out past them.
            c.Fill(Rect(x - 10, 46, x + 10, 188, 4).Grow(0) & (lid | box), metal);
            c.Fill(Rect(x - 10, 46, x - 4, 188, 3) & (lid | box), metal.Lighter(0.4f), 0.6f);
        }

        // Covers the seam where lid and box overlap, and crosses the bands painted before it. The
        // metal strip is 2 px smaller on each side, which leaves the dark strip as its outline.
        c.Fill(Rect(28, 100, 212, 110, 0), Line);
        c.Fill(Rect(30, 102, 210, 108, 0), metal.Darker(0.2f));
        var latch = Rect(102, 92, 138, 136, 8);
        Part(c, latch, metal, 4);
        c.Fill(Circle(120, 112, 6), Line);
        c.Fill(Rect(117, 112, 123, 124, 2), Line);
        if (rank >= 1)
        {
            foreach (var x in new[] { 84f, 156f })
            {
                var gem = Poly((x, 140), (x + 10, 152), (x, 164), (x - 10, 152));
                Part(c, gem, rank == 2 ? Colour.Hex("#ff4f7a") : Colour.Hex("#6fe0ff"), 3);
            }
        }

        if (rank == 2)
        {
            var crown = Poly((92, 40), (100, 16), (110, 30), (120, 8), (130, 30), (140, 16), (148, 40));
            Part(c, crown, metal, 4);
        }

        Gloss(c, 70, 62, 20, 7, 0.45f);
        return c;
    }

    private static Canvas Card(bool selected)
    {
        var c = new Canvas(200, 240);
        var edge = selected ? Colour.Hex("#ffcf3a") : Colour.Hex("#f2a65a");
        if (selected)
        {
            // The card's outline, painted next, reaches x 9 to 191 and so hides this rectangle
            // itself; what remains visible is the soft edge spreading beyond it.
            c.FillSoft(Rect(10, 10, 190, 230, 30), Colour.Hex("#fff07a"), 10f, 0.9f);
        }

        var card = Rect(14, 14, 186, 226, 24);
        c.Fill(card.Grow(LineWidth), Line);
        c.Fill(card, new LinearGradient(0, 14, 0, 226, edge.Lighter(0.15f), edge.Darker(0.1f)));
        var inner = Rect(26, 26, 174, 214, 16);
        c.Fill(inner, new LinearGradient(0, 26, 0, 214, Cream, Colour.Hex("#f7e1c3")));
        // The strip has square corners and takes its rounded lower ones from the intersection with
        // the inner field.
        c.Fill(inner & Rect(26, 176, 174, 214, 0), edge.Lighter(0.5f), 0.8f);
        c.Fill(Rect(30, 30, 170, 40, 5), Colour.White, 0.5f);
        return c;
    }

    /// <summary>The cotton swab: a white stick with two fluffy tips, lying slantwise.</summary>
    private static Canvas Swab()
    {
        var c = new Canvas(112, 112);
        var stick = Line2(10, (26, 86), (86, 26));
        c.Fill(stick.Grow(3.5f), Line);
        c.Fill(stick, Colour.Hex("#8fd0ff"));
        // The tips are centred 4 px beyond the stick's ends in x and y and painted after it, so
        // they cover the ends.
        foreach (var (x, y) in new[] { (22f, 90f), (90f, 22f) })
        {
            var tip = Ellipse(x, y, 20, 13).Rotate(x, y, -45);
            Part(c, tip, Colour.White, 4.5f);
            // Turns about the tip's centre and not its own, so the 3 px offset turns with it.
            c.Fill(Ellipse(x - 3, y - 3, 7, 4).Rotate(x, y, -45), Colour.Hex("#eef6ff"));
        }

        return c;
    }

    private static Canvas Button(Colour colour)
    {
        var c = new Canvas(256, 104);
        // The face ends at y 88 and the lip at 98, which leaves a 10 px darker edge below. With
        // its 5 px outline the lip spans x 1 to 255 and y 9 to 103, just inside the canvas.
        var lip = Rect(6, 14, 250, 98, 36);
        c.Fill(lip.Grow(LineWidth), Line);
        c.Fill(lip, colour.Darker(0.3f));
        var face = Rect(6, 6, 250, 88, 36);
        c.Fill(face, new LinearGradient(0, 6, 0, 88, colour.Lighter(0.2f), colour));
        c.Fill(Rect(30, 14, 226, 36, 11), Colour.White, 0.35f);
        return c;
    }

    private static Canvas Panel()
    {
        var c = new Canvas(480, 360);
        var frame = Rect(8, 8, 472, 352, 40);
        c.Fill(frame.Grow(LineWidth), Line);
        c.Fill(frame, new LinearGradient(0, 8, 0, 352, Wood.Lighter(0.2f), Wood.Darker(0.1f)));
        var inner = Rect(24, 24, 456, 336, 28);
        // A 2 px darker ring between the frame and the cream field; it must be filled before the
        // field, which covers its middle.
        c.Fill(inner.Grow(2), Wood.Darker(0.35f));
        c.Fill(inner, Cream);
        c.Fill(Rect(14, 12, 466, 20, 4), Colour.White, 0.3f);
        return c;
    }

    private static Canvas Ribbon()
    {
        var c = new Canvas(440, 112);
        var red = Colour.Hex("#f0614f");
        foreach (var side in new[] { -1f, 1f })
        {
            // The sign mirrors the tail: its inner edge is at x 50 or 390, its points 48 px
            // further out and its notch 32 px out. The band covers x 48 to 392 and is painted
            // afterwards, so it hides the inner edges.
            var x = 220 + (side * 170);
            var tail = Poly((x, 36), (x + (side * 48), 36), (x + (side * 32), 62), (x + (side * 48), 90), (x, 90));
            Part(c, tail, red.Darker(0.25f), 4);
        }

        var band = Rect(48, 16, 392, 82, 14);
        Part(c, band, red);
        c.Fill(Rect(60, 22, 380, 34, 6), Colour.White, 0.3f);
        return c;
    }

    private static Canvas Close()
    {
        var c = new Canvas(96, 96);
        var disc = Circle(48, 48, 38);
        Part(c, disc, Colour.Hex("#f0614f"));
        // Both strokes are opaque white, so their crossing does not show, and they meet at the
        // disc's centre (48, 48).
        c.Fill(Line2(11, (34, 34), (62, 62)), Colour.White);
        c.Fill(Line2(11, (62, 34), (34, 62)), Colour.White);
        return c;
    }

    private static Canvas Lock()
    {
        var c = new Canvas(96, 112);
        // The control points at y 8 pull the curve up only to y 20, which leaves room for the
        // stroke and outline. The ends at y 56 lie below the body's top edge at 50, so the body,
        // painted later, hides them.
        var hoop = Path(11, Curves.Cubic((28, 56), (26, 8), (70, 8), (68, 56)));
        c.Fill(hoop.Grow(LineWidth), Line);
        c.Fill(hoop, Colour.Hex("#c9ced8"));
        var body = Rect(14, 50, 82, 104, 12);
        Part(c, body, Colour.Hex("#ffc53a"));
        c.Fill(Circle(48, 72, 7), Line);
        c.Fill(Rect(45, 72, 51, 90, 3), Line);
        return c;
    }

    private static Canvas Star()
    {
        var c = new Canvas(96, 96);
        // Radius 40, 3 px of growth and the 5 px outline add up to 48, half the canvas width, so a
        // larger star needs a larger canvas.
        var star = new PolygonShape(Curves.Star(48, 50, 40, 18, 5)).Grow(3);
        Part(c, star, Colour.Hex("#ffd23f"));
        Gloss(c, 40, 38, 8, 4, 0.6f);
        return c;
    }
}
