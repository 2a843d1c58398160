/*
 * Draws the unit cats as vector pictures. Draw looks a name up in Looks, runs the function found
 * there to build a CatLook, then paints one shared body, tail, head and face on a new canvas. The
 * look supplies the colours and up to four drawing callbacks, which Draw calls at fixed points
 * between its own layers. Later paint covers earlier paint, so the order of calls decides what
 * hides what. Coordinates are absolute pixels with y growing downwards, and the props repeat some
 * body and head measurements, so those must change together. The public prop methods paint one
 * object at a given place and size on the caller's canvas.
 */
using static Maodie.Generators.Art.Drawings.Ink;

namespace Maodie.Generators.Art.Drawings;

/// <summary>
/// Fierce has no eye shape of its own: Face gives it the same eyes as Round and adds slanted brows.
/// Happy replaces the open eyes with arcs.
/// </summary>
internal enum CatEyes
{
    Round,
    Fierce,
    Happy,
}

/// <summary>
/// Coat paints these markings on the head only. Tabby also gets one band on the tail, which Draw
/// adds itself, and Plain matches no case in Coat, so nothing is painted for it.
/// </summary>
internal enum CatCoat
{
    Plain,
    Tabby,
    Patches,
}

/// <summary>What makes one kind of cat: coat, face and the prop drawn at four depths around the body.</summary>
internal sealed record CatLook(
    Colour Fur,
    CatCoat Coat = CatCoat.Plain,
    CatEyes Eyes = CatEyes.Round,
    Colour? Mark = null,
    Colour? Shirt = null,
    Action<Canvas>? Behind = null,
    Action<Canvas>? BehindHead = null,
    Action<Canvas>? OnHead = null,
    Action<Canvas>? Front = null,
    bool FrontPaw = true);

/// <summary>
/// The unit cats: one chibi body (big round head, small body, stubby feet) facing right, told apart
/// by coat colour and the prop of their kind. Canvas 288 × 288, feet at the bottom.
/// </summary>
internal static class Cats
{
    /// <summary>
    /// Spider also uses this to mirror its legs. The body is laid out in fixed pixels, so a new
    /// value would change the canvas but not scale the cat.
    /// </summary>
    public const int Size = 288;

    private static readonly Colour Pink = Colour.Hex("#ff8fa3");
    private static readonly Colour Eye = Colour.Hex("#2e2030");

    /// <summary>
    /// Must stay above Names: static initialisers run in textual order, and Names copies these keys
    /// once. The values are functions, so a look is built only when its cat is drawn.
    /// </summary>
    private static readonly Dictionary<string, Func<CatLook>> Looks = new()
    {
        ["蜘蛛耄耋"] = Spider,
        ["足球耄耋"] = Football,
        ["摩托耄耋"] = Motorbike,
        ["篮球耄耋"] = Basketball,
        ["拳击耄耋"] = Boxer,
        ["水母耄耋"] = Jellyfish,
        ["向日葵耄耋"] = Sunflower,
        ["核弹耄耋"] = Missile,
        ["樱桃炸弹耄耋"] = CherryBomb,
    };

    /// <summary>The unit names, in table order.</summary>
    public static IReadOnlyList<string> Names { get; } = [.. Looks.Keys];

    /// <summary>
    /// An unknown name throws KeyNotFoundException from the dictionary. The look is built afresh on
    /// each call.
    /// </summary>
    public static Canvas Draw(string name) => Draw(Looks[name]());

    /// <summary>
    /// Layers run from back to front: ground shadow, tail, Behind, body and feet, BehindHead, ears,
    /// head, coat, face, OnHead, front paw, Front. A prop's callback is therefore chosen by what
    /// must cover it.
    /// </summary>
    public static Canvas Draw(CatLook look)
    {
        var c = new Canvas(Size, Size);
        var fur = look.Fur;
        var light = fur.Lighter(0.55f);
        GroundShadow(c, 146, 270, 84, 12);

        // Tail curling up behind the body.
        var tail = Path(22, Curves.Cubic((104, 236), (48, 246), (30, 200), (52, 160)));
        // The outline is the same shape grown by LineWidth and painted first, so only a rim is
        // left showing once the fur goes on top. Swapping the two fills would bury the fur. Props
        // that don't use Part repeat this pattern.
        c.Fill(tail.Grow(LineWidth), Line);
        c.Fill(tail, fur);
        if (look.Coat == CatCoat.Tabby)
        {
            // This band is derived from the fur and ignores look.Mark, so a tabby with its own
            // Mark has that colour on the head only.
            c.Fill(tail & Circle(40, 196, 10), fur.Darker(0.3f));
        }

        // Comes after the tail and before the body, so the prop covers the tail while the body
        // hides the prop's inner ends.
        look.Behind?.Invoke(c);

        // Body, feet and belly.
        var body = Ellipse(144, 218, 58, 48);
        Part(c, body, look.Shirt ?? fur);
        // A shirt gets a darker hem, a strip from y 238 to 250 cut to the body's outline. Without
        // a shirt the same place shows a pale belly.
        if (look.Shirt is { } shirt)
        {
            c.Fill(body & Rect(90, 238, 200, 250, 0), shirt.Darker(0.2f));
        }
        else
        {
            c.Fill(body & Ellipse(154, 228, 32, 30), light);
        }

        // Painted after the hem or belly so that it lies over them, and before the feet so that
        // they stay on top of it.
        Shadow(c, body, 10);
        foreach (var fx in new[] { 114f, 176f })
        {
            var foot = Ellipse(fx, 260, 22, 13);
            Part(c, foot, fur, shade: false);
            c.Fill(Ellipse(fx + 4, 257, 11, 6), light, 0.9f);
        }

        // Runs once body and feet are done but before the ears and head, so it can decorate the
        // torso or stick out from behind the head.
        look.BehindHead?.Invoke(c);

        // Ears, then the head over their base.
        var leftEar = Poly((66, 102), (58, 22), (124, 64)).Grow(6);
        var rightEar = Poly((166, 64), (232, 22), (224, 102)).Grow(6);
        Part(c, leftEar, fur);
        Part(c, rightEar, fur);
        // The pink inner ears go on before the head too, so the head trims their lower edge along
        // with the ears.
        c.Fill(Poly((74, 92), (70, 42), (110, 68)).Grow(3), Pink, 0.85f);
        c.Fill(Poly((180, 68), (220, 42), (216, 92)).Grow(3), Pink, 0.85f);

        // Motorbike and Boxer repeat this ellipse to fit their straps, and Spider and Missile use
        // it 4 px larger for headgear. Move or resize it and those must follow.
        var head = Ellipse(145, 130, 94, 76);
        Part(c, head, fur);
        Coat(c, look, head);

        // Follows the coat so that stripes and patches stay under the eyes, and precedes OnHead so
        // that headgear lies over both.
        Face(c, look.Eyes);
        look.OnHead?.Invoke(c);

        // Looks whose Front draws its own arm, glove or paw turn this off, otherwise the cat would
        // show an extra one. When it is on, Front still paints over it, as the football does.
        if (look.FrontPaw)
        {
            var paw = Circle(196, 222, 16);
            Part(c, paw, fur, shade: false);
            c.Fill(Ellipse(199, 218, 8, 6), light, 0.9f);
        }

        look.Front?.Invoke(c);
        return c;
    }

    /// <summary>
    /// Each marking is intersected with the head, because some reach past it: the left patch starts
    /// at x 48, while the head starts at x 51.
    /// </summary>
    private static void Coat(Canvas c, CatLook look, Shape head)
    {
        // Without a Mark the markings are a darker shade of the fur, as for the boxer.
        var mark = look.Mark ?? look.Fur.Darker(0.3f);
        switch (look.Coat)
        {
            case CatCoat.Tabby:
                // The tilt shifts only the lower end of a stripe, by 0.4 of its value. The left
                // one runs from x 126 to 122.8 and the right one from 164 to 167.2, so the three
                // fan out downwards.
                foreach (var (x, tilt) in new[] { (126f, -8f), (145f, 0f), (164f, 8f) })
                {
                    c.Fill(head & Line2(9, (x, 56), (x + (tilt * 0.4f), 80)), mark);
                }

                // The cheek stripes mirror each other about the head's centre, x 145: 52 pairs
                // with 238 and 74 with 216.
                c.Fill(head & Line2(8, (52, 122), (74, 126)), mark);
                c.Fill(head & Line2(8, (238, 122), (216, 126)), mark);
                break;
            case CatCoat.Patches:
                c.Fill(head & Ellipse(196, 96, 46, 38), mark);
                c.Fill(head & Ellipse(74, 150, 26, 22), mark);
                break;
        }
    }

    /// <summary>
    /// The eyes centre on x 152 and the nose on 153, while the head centres on 145. That shift to
    /// the right is what turns the face, so keep the features together when moving them.
    /// </summary>
    private static void Face(Canvas c, CatEyes eyes)
    {
        foreach (var ex in new[] { 120f, 184f })
        {
            switch (eyes)
            {
                case CatEyes.Happy:
                    c.Fill(Path(7, Curves.Quad((ex - 15, 138), (ex, 118), (ex + 15, 138))), Eye);
                    break;
                // Round and Fierce both land here, as would a new CatEyes value without its own
                // case.
                default:
                    c.Fill(Ellipse(ex, 134, 14, 18), Eye);
                    // Both highlights keep the same offset in each eye instead of being mirrored,
                    // so the light seems to come from one side.
                    c.Fill(Circle(ex + 4, 126, 6), Colour.White);
                    c.Fill(Circle(ex - 4, 142, 2.8f), Colour.White, 0.9f);
                    break;
            }
        }

        if (eyes == CatEyes.Fierce)
        {
            // The inner ends sit 10 px lower than the outer ends, which makes the frown. Both
            // brows are mirrored about x 152, midway between the eyes.
            c.Fill(Line2(7, (102, 106), (134, 116)), Eye);
            c.Fill(Line2(7, (202, 106), (170, 116)), Eye);
        }

        // Blush, nose and a small "w" mouth.
        c.FillSoft(Ellipse(96, 162, 14, 8), Pink, 4f, 0.7f);
        c.FillSoft(Ellipse(210, 162, 14, 8), Pink, 4f, 0.7f);
        c.Fill(Poly((145, 152), (161, 152), (153, 161)).Grow(2.5f), Pink.Darker(0.15f));
        // The two arcs meet at (153, 164), just below the nose, and together form the "w".
        c.Fill(Path(3.5f, Curves.Quad((139, 164), (146, 173), (153, 164))), Line);
        c.Fill(Path(3.5f, Curves.Quad((153, 164), (160, 173), (167, 164))), Line);

        // Whiskers.
        foreach (var (y0, y1) in new[] { (150f, 146f), (160f, 162f) })
        {
            // The whiskers are not cut to the head: they start inside it and end beyond its edges
            // at x 51 and 239. The upper pair rises outwards and the lower pair drops.
            c.Fill(Line2(2.5f, (70, y0), (44, y1)), Line, 0.8f);
            c.Fill(Line2(2.5f, (226, y0), (252, y1)), Line, 0.8f);
        }
    }

    private static CatLook Spider()
    {
        var suit = Colour.Hex("#7b4fc0");
        var band = Colour.Hex("#ffd23f");
        return new CatLook(
            Colour.Hex("#77718a"),
            Shirt: suit,
            Behind: c =>
            {
                // Eight bent legs, four a side, reaching out from behind the body.
                var legs = new (float X, float Y)[][]
                {
                    [(120, 200), (44, 178), (16, 214)],
                    [(118, 212), (40, 204), (14, 240)],
                    [(118, 224), (44, 230), (24, 264)],
                    [(122, 236), (60, 252), (50, 274)],
                };
                // The second pass mirrors each point as Size - x, so a knee at 44 lands at 244.
                // The mirror line is x 144, the centre of the body.
                foreach (var side in new[] { false, true })
                {
                    foreach (var points in legs)
                    {
                        var p = side ? points.Select(q => (Size - q.X, q.Y)).ToArray() : points;
                        var leg = Line2(10, p);
                        c.Fill(leg.Grow(4), Line);
                        c.Fill(leg, suit.Darker(0.15f));
                        // The middle point of each leg is its knee, so a leg needs at least two
                        // points for this joint dot.
                        c.Fill(Circle(p[1].Item1, p[1].Item2, 6), band);
                    }
                }
            },
            BehindHead: c =>
            {
                // Yellow bands across the suit like the markings of a spider's back.
                var body = Ellipse(144, 218, 58, 48);
                // These bands belong in BehindHead because the body is painted after Behind and
                // would cover them. The repeated body ellipse keeps them inside the suit.
                c.Fill(body & Line2(7, (104, 206), (184, 206)), band, 0.9f);
                c.Fill(body & Line2(7, (98, 226), (190, 226)), band, 0.9f);
            },
            OnHead: c =>
            {
                // A hood over the crown with a stripe and four shiny spider eyes.
                var hood = Ellipse(145, 130, 98, 80) & Rect(40, 40, 250, 98, 0);
                // The hood is the enlarged head ellipse cut off at y 98. Joining it with the brim
                // before Part gives the two a single outline.
                Part(c, hood | Rect(46, 88, 244, 100, 6), suit);
                c.Fill(hood & Rect(40, 76, 250, 86, 0), band);
                // Each entry is x, y and radius. The pairs mirror about x 145, with the larger
                // eyes in the middle.
                foreach (var (x, y, r) in new[] { (104f, 72f, 6f), (128f, 62f, 9f), (162f, 62f, 9f), (186f, 72f, 6f) })
                {
                    c.Fill(Circle(x, y, r + 2.5f), Line);
                    c.Fill(Circle(x, y, r), Colour.Hex("#1e1624"));
                    c.Fill(Circle(x - (r * 0.3f), y - (r * 0.35f), r * 0.35f), Colour.White, 0.9f);
                }
            });
    }

    private static CatLook Motorbike()
    {
        var paint = Colour.Hex("#2bb3c0");
        // Kept in a variable because Front paints the paw itself and has to match the fur.
        var fur = Colour.Hex("#fbf8f2");
        return new CatLook(
            fur,
            CatCoat.Patches,
            CatEyes.Fierce,
            Mark: Colour.Hex("#f2a65a"),
            Behind: c =>
            {
                // Exhaust puffs trailing behind.
                foreach (var (x, y, r) in new[] { (22f, 244f, 11f), (38f, 230f, 8f), (14f, 222f, 6f) })
                {
                    Part(c, Circle(x, y, r), Colour.Hex("#dcd8e4"), 3.5f);
                }
            },
            OnHead: c =>
            {
                // Riding goggles pushed up on the forehead.
                var strap = Ellipse(145, 130, 94, 76) & Rect(40, 80, 250, 92, 0);
                // The strap is cut to the head first and grown afterwards, so its outline stands
                // slightly proud of the head at both sides.
                c.Fill(strap.Grow(2), Line);
                c.Fill(strap, Colour.Hex("#5a4a58"));
                foreach (var x in new[] { 122f, 172f })
                {
                    Part(c, Circle(x, 84, 17), Colour.Hex("#c9ccd6"), 4);
                    c.Fill(Circle(x, 84, 11), new RadialGradient(x - 4, 80, 14, Colour.Hex("#bff3ff"), Colour.Hex("#3a9fd8")));
                    Gloss(c, x - 4, 79, 4, 2.2f, 0.85f);
                }
            },
            Front: c =>
            {
                // The wheels come first so that the shell covers their upper parts: they span y
                // 228 to 280 and the shell reaches down to 246.
                foreach (var x in new[] { 72f, 226f })
                {
                    var tyre = Circle(x, 254, 26);
                    Part(c, tyre, Colour.Hex("#3a3442"), shade: false);
                    Part(c, Circle(x, 254, 12), Colour.Hex("#c9ccd6"), 3.5f);
                    c.Fill(Circle(x, 254, 4), Line);
                }

                // Front fork and handlebar, then the bike's shell over the cat's legs with a stripe and a headlight.
                var fork = Line2(8, (226, 254), (214, 200), (222, 184), (206, 178));
                c.Fill(fork.Grow(3.5f), Line);
                c.Fill(fork, Colour.Hex("#8a8698"));
                var shell = Rect(64, 222, 232, 246, 12) | Ellipse(216, 226, 30, 18);
                Part(c, shell, paint);
                c.Fill(shell & Rect(58, 240, 238, 250, 0), paint.Darker(0.25f));
                c.Fill(Line2(5, (94, 230), (180, 230)), Colour.White, 0.55f);
                Part(c, Ellipse(246, 222, 10, 12), Colour.Hex("#fff2a8"), 4);
                c.FillSoft(Ellipse(260, 222, 14, 10), Colour.Hex("#fff2a8"), 5f, 0.6f);
                // Replaces the shared paw, which FrontPaw turns off here. It comes last so that it
                // closes over the handlebar.
                var paw = Circle(212, 184, 14);
                Part(c, paw, fur, shade: false);
                c.Fill(Ellipse(214, 180, 7, 5), fur.Lighter(0.55f), 0.9f);
            },
            FrontPaw: false);
    }

    private static CatLook Boxer()
    {
        var red = Colour.Hex("#e8403f");
        return new CatLook(
            Colour.Hex("#f5a34a"),
            CatCoat.Tabby,
            CatEyes.Fierce,
            Behind: c => Glove(c, 84, 206, 26, red.Darker(0.15f)),
            OnHead: c =>
            {
                // Rotate applies to the rectangle alone, before the intersection. The band is
                // tilted by 4 degrees, yet its ends still follow the upright head.
                var band = Ellipse(145, 130, 94, 76) & Rect(40, 84, 250, 100, 0).Rotate(145, 92, -4);
                c.Fill(band.Grow(2), Line);
                c.Fill(band, red);
                Part(c, Line2(10, (64, 96), (34, 116)), red, 3);
                Part(c, Line2(10, (64, 92), (38, 84)), red, 3);
            },
            Front: c => Glove(c, 222, 208, 32, red),
            FrontPaw: false);
    }

    /// <summary>
    /// All parts scale with r around (x, y). The cuff goes on first so that the glove overlaps it:
    /// at x 222 and r 32 the cuff spans about 176 to 198, and the glove starts at 190. Boxer uses a
    /// smaller, darker glove behind the body to make it look further away.
    /// </summary>
    private static void Glove(Canvas c, float x, float y, float r, Colour red)
    {
        var cuff = Rect(x - (r * 1.45f), y - (r * 0.45f), x - (r * 0.75f), y + (r * 0.45f), 6);
        Part(c, cuff, Colour.Hex("#fbf4ea"));
        var glove = Circle(x, y, r) | Ellipse(x - (r * 0.15f), y - (r * 0.55f), r * 0.6f, r * 0.45f);
        Part(c, glove, red);
        c.Fill(Path(4, Curves.Quad((x - (r * 0.2f), y - (r * 0.1f)), (x + (r * 0.35f), y + (r * 0.05f)), (x + (r * 0.4f), y + (r * 0.55f)))), Line, 0.7f);
        Gloss(c, x - (r * 0.35f), y - (r * 0.45f), r * 0.3f, r * 0.16f);
    }

    private static CatLook Basketball()
    {
        return new CatLook(
            Colour.Hex("#a9b7c9"),
            Shirt: Colour.Hex("#3d7be0"),
            Front: c =>
            {
                // The arm ends at y 130, inside the ball, whose lower edge is at 136. The ball is
                // drawn afterwards and hides the arm's end.
                var arm = Path(24, Curves.Quad((190, 214), (222, 196), (226, 130)));
                c.Fill(arm.Grow(LineWidth), Line);
                // Repeats the look's fur colour, so change both together.
                c.Fill(arm, Colour.Hex("#a9b7c9"));
                Ball(c, 232, 98, 38);
            },
            FrontPaw: false);
    }

    /// <summary>An orange ball with dark seams.</summary>
    public static void Ball(Canvas c, float x, float y, float r)
    {
        var ball = Circle(x, y, r);
        Part(c, ball, Colour.Hex("#f28a2e"));
        var seam = Colour.Hex("#5a2c1a");
        // Seams are 9% of the radius but at least 2.5 px, so small balls keep visible lines.
        // Radius 38 gives about 3.4, and the minimum applies below a radius of about 28.
        var w = MathF.Max(2.5f, r * 0.09f);
        c.Fill(ball & Line2(w, (x - r, y), (x + r, y)), seam);
        c.Fill(ball & Line2(w, (x, y - r), (x, y + r)), seam);
        // The side seams begin and end outside the circle and bend towards its centre. The
        // intersection trims them at the ball's edge.
        c.Fill(ball & Path(w, Curves.Quad((x - (r * 0.7f), y - r), (x - (r * 0.2f), y), (x - (r * 0.7f), y + r))), seam);
        c.Fill(ball & Path(w, Curves.Quad((x + (r * 0.7f), y - r), (x + (r * 0.2f), y), (x + (r * 0.7f), y + r))), seam);
        Gloss(c, x - (r * 0.4f), y - (r * 0.45f), r * 0.28f, r * 0.14f, 0.5f);
    }

    /// <summary>
    /// Shares its name with the ball-drawing method below. Looks gets this overload because
    /// Func&lt;CatLook&gt; takes no arguments.
    /// </summary>
    private static CatLook Football()
    {
        return new CatLook(
            Colour.Hex("#f6efe4"),
            CatCoat.Patches,
            Mark: Colour.Hex("#6b5a55"),
            Shirt: Colour.Hex("#36b36b"),
            Front: c => Football(c, 226, 244, 28));
    }

    /// <summary>A white ball with dark pentagon patches.</summary>
    public static void Football(Canvas c, float x, float y, float r)
    {
        var ball = Circle(x, y, r);
        Part(c, ball, Colour.Hex("#ffffff"));
        var dark = Colour.Hex("#3a3340");
        // A five-pointed star with equal radii has all its corners on one circle. Keeping every
        // second corner turns it into a pentagon.
        c.Fill(new PolygonShape(Curves.Star(x, y, r * 0.36f, r * 0.36f, 5).Where((_, i) => i % 2 == 0).ToList()), dark);
        for (var i = 0; i < 5; i++)
        {
            // The angles are -54, 18, 90, 162 and 234 degrees, converted to radians, which spaces
            // five patches evenly around the rim.
            var a = ((-90f + 36f + (i * 72f)) * MathF.PI) / 180f;
            var px = x + (MathF.Cos(a) * r * 0.95f);
            var py = y + (MathF.Sin(a) * r * 0.95f);
            // The patches centre at 0.95 r with a radius of 0.32 r, so they spill over the edge.
            // Cutting them to the ball leaves partial pentagons, as if they wrapped round it.
            c.Fill(ball & new PolygonShape(Curves.Star(px, py, r * 0.32f, r * 0.32f, 5, 36f).Where((_, k) => k % 2 == 0).ToList()), dark);
        }

        Gloss(c, x - (r * 0.4f), y - (r * 0.45f), r * 0.28f, r * 0.14f, 0.6f);
    }

    private static CatLook Jellyfish()
    {
        var jelly = Colour.Hex("#c88bf0");
        return new CatLook(
            Colour.Hex("#bfe4f6"),
            OnHead: c =>
            {
                // The tentacles start at y 90 and are drawn before the dome, whose rim hangs lower
                // and hides their tops. The sign of swing makes the two sides mirror images.
                foreach (var x in new[] { 58f, 232f })
                {
                    var swing = x < 145 ? -8f : 8f;
                    var t = Path(9, Curves.Cubic((x, 90), (x + swing, 124), (x - swing, 150), (x + swing, 178)));
                    c.Fill(t.Grow(3), Line);
                    c.Fill(t, jelly.Lighter(0.3f));
                }

                JellyDome(c, 145, 74, 84, 56, jelly);
            },
            Front: null);
    }

    /// <summary>The bell of a jellyfish: a dome with a wavy rim and spots, a little see-through.</summary>
    public static void JellyDome(Canvas c, float x, float y, float rx, float ry, Colour jelly)
    {
        // The rectangle cuts the ellipse at 0.35 ry below its centre, and four circles along that
        // cut make the waves. With y 74 and ry 56 the cut is at 93.6. All are joined first so that
        // one outline runs round the whole bell.
        var dome = (Ellipse(x, y, rx, ry) & Rect(x - rx - 2, y - ry - 2, x + rx + 2, y + (ry * 0.35f), 0))
            | Circle(x - (rx * 0.66f), y + (ry * 0.35f), rx * 0.18f)
            | Circle(x - (rx * 0.22f), y + (ry * 0.38f), rx * 0.18f)
            | Circle(x + (rx * 0.22f), y + (ry * 0.38f), rx * 0.18f)
            | Circle(x + (rx * 0.66f), y + (ry * 0.35f), rx * 0.18f);
        c.Fill(dome.Grow(LineWidth), Line);
        c.Fill(dome, new RadialGradient(x - (rx * 0.3f), y - (ry * 0.5f), rx * 1.3f, jelly.Lighter(0.45f), jelly), 0.95f);
        c.Fill(Circle(x - (rx * 0.35f), y - (ry * 0.2f), rx * 0.1f), Colour.White, 0.6f);
        c.Fill(Circle(x + (rx * 0.3f), y - (ry * 0.4f), rx * 0.08f), Colour.White, 0.6f);
        c.Fill(Circle(x + (rx * 0.05f), y + (ry * 0.05f), rx * 0.07f), Colour.White, 0.6f);
        Gloss(c, x - (rx * 0.5f), y - (ry * 0.55f), rx * 0.22f, ry * 0.12f, 0.7f);
    }

    /// <summary>A cartoon cockroach: brown shell with a split, six legs and long feelers. Scale 1 is about 70 px long.</summary>
    public static void Roach(Canvas c, float x, float y, float s, float turn)
    {
        var brown = Colour.Hex("#8a4b2a");
        // The roach is laid out facing right, and R turns each shape about (x, y). A new part must
        // go through R or it will stay behind when turn is not zero.
        Shape R(Shape sh) => sh.Rotate(x, y, turn);
        // Each pass draws one leg up and one down, giving three pairs. They precede the shell so
        // that it hides where they join.
        for (var i = -1; i <= 1; i++)
        {
            c.Fill(R(Line2(4 * s, (x + (i * 12 * s), y), (x + (i * 16 * s) - (4 * s), y - (26 * s)))), Line);
            c.Fill(R(Line2(4 * s, (x + (i * 12 * s), y), (x + (i * 16 * s) - (4 * s), y + (26 * s)))), Line);
        }

        c.Fill(R(Path(3 * s, Curves.Quad((x + (30 * s), y - (4 * s)), (x + (52 * s), y - (16 * s)), (x + (60 * s), y - (34 * s))))), Line);
        c.Fill(R(Path(3 * s, Curves.Quad((x + (30 * s), y + (4 * s)), (x + (52 * s), y + (16 * s)), (x + (62 * s), y + (10 * s))))), Line);
        var shell = R(Ellipse(x - (4 * s), y, 30 * s, 19 * s));
        Part(c, shell, brown, 4 * s);
        c.Fill(R(Line2(2.5f * s, (x - (32 * s), y), (x + (14 * s), y))), Line, 0.7f);
        Part(c, R(Ellipse(x + (28 * s), y, 10 * s, 11 * s)), brown.Darker(0.25f), 4 * s);
        c.Fill(R(Circle(x + (32 * s), y - (4 * s), 3 * s)), Colour.White);
        // The gloss gets plain coordinates instead of going through R, so the highlight stays at
        // the upper left whichever way the roach turns.
        Gloss(c, x - (12 * s), y - (9 * s), 12 * s, 5 * s, 0.5f);
    }

    private static CatLook Sunflower()
    {
        var petal = Colour.Hex("#ffd23f");
        return new CatLook(
            Colour.Hex("#c98a4b"),
            CatCoat.Plain,
            CatEyes.Happy,
            Shirt: Colour.Hex("#6cc04a"),
            BehindHead: c =>
            {
                // Fourteen petals stand about 25.7 degrees apart on an ellipse slightly larger
                // than the head, which later covers their inner ends. The even count lets the two
                // shades alternate all the way round.
                for (var i = 0; i < 14; i++)
                {
                    var a = i * 360f / 14f;
                    // Cos and Sin need radians, while Rotate takes the angle in degrees, so both
                    // forms are kept.
                    var rad = a * MathF.PI / 180f;
                    var px = 145 + (MathF.Cos(rad) * 104);
                    var py = 130 + (MathF.Sin(rad) * 88);
                    var p = Ellipse(px, py, 30, 15).Rotate(px, py, a);
                    Part(c, p, i % 2 == 0 ? petal : petal.Darker(0.08f));
                }
            },
            Front: c =>
            {
                var leaf = Ellipse(226, 220, 26, 12).Rotate(226, 220, -30);
                Part(c, leaf, Colour.Hex("#58b043"));
                c.Fill(Line2(2.5f, (206, 232), (244, 208)), Colour.Hex("#2f7a2a"));
            });
    }

    /// <summary>
    /// Three layers from back to front: a soft glow, an orange star and a smaller pale star. Both
    /// stars use the same 15 degree start angle so that their points line up.
    /// </summary>
    public static void Spark(Canvas c, float x, float y, float r)
    {
        c.FillSoft(Circle(x, y, r * 0.8f), Colour.Hex("#ffd54a"), r * 0.5f, 0.6f);
        var star = new PolygonShape(Curves.Star(x, y, r, r * 0.4f, 6, 15f));
        c.Fill(star.Grow(1.5f), Colour.Hex("#ff7a1f"));
        c.Fill(new PolygonShape(Curves.Star(x, y, r * 0.6f, r * 0.25f, 6, 15f)), Colour.Hex("#fff4a8"));
    }

    private static CatLook CherryBomb()
    {
        return new CatLook(
            Colour.Hex("#ffd0d8"),
            CatCoat.Plain,
            CatEyes.Fierce,
            Front: c => Cherries(c, 218, 210, 1f),
            FrontPaw: true);
    }

    /// <summary>Two red cherries on joined stems with a leaf and a lit fuse. Scale 1 is about 110 px wide.</summary>
    public static void Cherries(Canvas c, float x, float y, float s)
    {
        var stem = Colour.Hex("#3f9a3a");
        // Both stems end at this point, and the leaf and spark are placed from it. For the cherry
        // bomb, at (218, 210) and scale 1, it is (234, 140).
        var top = (x + (16 * s), y - (70 * s));
        foreach (var (sx, sy) in new[] { (x - (14 * s), y), (x + (34 * s), y - (12 * s)) })
        {
            // A stem starts 20 s above the cherry's centre, inside even the smaller radius of 24
            // s, so the cherry drawn later covers its end.
            var st = Path(6 * s, Curves.Quad((sx, sy - (20 * s)), (sx + (4 * s), sy - (50 * s)), top));
            c.Fill(st.Grow(3 * s), Line);
            c.Fill(st, stem);
        }

        var leaf = Ellipse(top.Item1 + (18 * s), top.Item2 + (2 * s), 18 * s, 8 * s).Rotate(top.Item1 + (18 * s), top.Item2 + (2 * s), -20);
        Part(c, leaf, Colour.Hex("#5cc24d"), 3 * s);
        Spark(c, top.Item1 - (4 * s), top.Item2 - (8 * s), 16 * s);
        // The centres repeat those of the stem loop and must match them. The order is reversed so
        // that the larger left cherry overlaps the right one.
        foreach (var (sx, sy, r) in new[] { (x + (34 * s), y - (12 * s), 24 * s), (x - (14 * s), y, 28 * s) })
        {
            var cherry = Circle(sx, sy, r);
            Part(c, cherry, Colour.Hex("#e4263b"), 5 * s);
            Gloss(c, sx - (r * 0.35f), sy - (r * 0.35f), r * 0.3f, r * 0.15f, 0.7f);
        }
    }

    private static CatLook Missile()
    {
        var olive = Colour.Hex("#6d8a4a");
        return new CatLook(
            Colour.Hex("#c4c2cc"),
            CatCoat.Tabby,
            Mark: Colour.Hex("#8d8a99"),
            OnHead: c =>
            {
                var helmet = Ellipse(145, 130, 98, 80) & Rect(40, 40, 250, 92, 0);
                Part(c, helmet | Rect(44, 84, 246, 96, 6), olive);
                c.Fill(Circle(110, 70, 6), olive.Darker(0.3f));
                c.Fill(Circle(180, 70, 6), olive.Darker(0.3f));
            },
            Front: c =>
            {
                const float turn = -10f;
                // Turns every missile part about one pivot, so the shapes can be laid out level.
                // The negative angle lifts the nose: a point at x 262 ends up about 18 px higher.
                Shape T(Shape sh) => sh.Rotate(156, 226, turn);
                // The nose and fins are painted before the tube, which covers their inner edges:
                // the nose starts at x 236 and the tube ends at 244.
                var nose = T(Ellipse(262, 226, 26, 14) & Rect(236, 210, 290, 242, 0)) | T(Rect(236, 212, 262, 240, 0));
                Part(c, nose, Colour.Hex("#e8403f"));
                Part(c, T(Poly((212, 206), (236, 196), (236, 212))), Colour.Hex("#e8403f"), 4);
                Part(c, T(Poly((212, 246), (236, 256), (236, 240))), Colour.Hex("#e8403f"), 4);
                var tube = T(Rect(56, 208, 244, 244, 10));
                Part(c, tube, olive);
                c.Fill(T(Rect(62, 212, 238, 220, 4)), olive.Lighter(0.35f), 0.55f);
                // The two dark bands reach 2 px past the tube above and below, so they look like
                // rings round it.
                c.Fill(T(Rect(70, 206, 92, 246, 4)), olive.Darker(0.3f));
                c.Fill(T(Rect(206, 206, 222, 246, 4)), olive.Darker(0.3f));
                c.Fill(T(Circle(150, 226, 8)), Colour.Hex("#ffd23f"));
            });
    }
}
