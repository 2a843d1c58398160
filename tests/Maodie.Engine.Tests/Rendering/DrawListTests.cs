/*
 * Checks the commands that a stepped frame leaves in the draw list: their order, screen geometry,
 * colours, clips, and what reused entries keep. A test usually makes a camera, adds renderers or a
 * screen layer, calls Host.Step, and reads the outcome through Commands or Origins. The list
 * describes the frame last built, so tests that change the scene step again before they read.
 * Expected positions are worked out from Centre and Px, which fit a camera at the world origin
 * with half height 5. World y runs up and screen y runs down, so heights change sign between the
 * two.
 */
using System.Numerics;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Tests;

namespace Maodie.Engine.Tests.Rendering;

public class DrawListTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the switch is on before a test takes its
    /// first step; reading LastDrawList with it off throws.
    /// </summary>
    public DrawListTests()
    {
        Host.BuildsDrawList = true; // these tests read what the frames draw
    }

    // Half height 5 puts 108 picture pixels on a world unit; a 100-pixel sprite at 100 pixels per unit is 1 unit.
    private const float Px = 108f;
    private static readonly Texture Picture = new("picture", 256, 128, [0]);

    /// <summary>
    /// The middle of a 1920 by 1080 picture, where the world origin lands when the camera stands
    /// there.
    /// </summary>
    private static Vector2 Centre => new(960f, 540f);

    [Fact]
    public void Sprites_are_drawn_by_sorting_order_then_creation_order()
    {
        MakeCamera();
        var a = MakeSprite("a", order: 2);
        var b = MakeSprite("b", order: -1);
        var c = MakeSprite("c", order: 2);
        var d = MakeSprite("d", order: 0);
        Host.Step();

        // Orders -1, 0, 2, 2: a and c tie at 2, and a was made first.
        Assert.Equal(["b", "d", "a", "c"], Origins());

        // Changing the order between frames re-sorts; ties stay in creation order.
        b.sortingOrder = 5;
        // d now ties with a and c at 2 but was made after both, so it follows them; b at 5 moves
        // from first to last.
        d.sortingOrder = 2;
        Host.Step();
        Assert.Equal(["a", "c", "d", "b"], Origins());
        _ = (a, c);
    }

    /// <summary>
    /// The cases differ in how far apart the orders lie, because the result must be the same
    /// whichever way the list is sorted.
    /// </summary>
    [Theory]
    [InlineData(3, 40)] // a few orders, many ties: sorted by counting
    [InlineData(5000, 60)] // orders spread wider than counting is used for: sorted by comparing
    [InlineData(-2_000_000_000, 30)] // extreme orders at both ends of the range
    public void Many_sprites_of_mixed_orders_keep_creation_order_among_equals_frame_after_frame(int spread, int count)
    {
        MakeCamera();
        // The fixed seed repeats the same orders and picks on each run, so a failure can be
        // reproduced.
        var rng = new Random(11);
        var sprites = new List<SpriteRenderer>();
        for (var i = 0; i < count; i++)
        {
            // A positive spread gives random orders from -spread up to spread - 1, so 3 leaves
            // only six values for 40 sprites. The negative case alternates -2,000,000,000 and
            // 1,999,999,999; their difference does not fit an int, so a sort that compares by
            // subtracting would get them wrong.
            var order = spread > 0 ? rng.Next(-spread, spread) : (i % 2 == 0 ? spread : -spread - 1);
            sprites.Add(MakeSprite("s" + i, order: order));
        }

        // Frames in which the orders change, sprites go inactive and come back, and some are destroyed.
        for (var frame = 0; frame < 6; frame++)
        {
            Host.Step();
            // The expected order is worked out apart from the engine. The list holds sprites in
            // creation order, so the index taken after filtering still ranks the survivors by age
            // and settles ties. IsDestroyed is tested first, so the owner of a destroyed sprite is
            // not asked whether it is active.
            var expected = sprites.Where(s => !s.IsDestroyed && s.Owner.ActiveInHierarchy)
                .Select((s, made) => (s, made)).OrderBy(p => p.s.sortingOrder).ThenBy(p => p.made)
                .Select(p => p.s.Owner.Name).ToList();
            Assert.Equal(expected, Origins());

            // Changed after this frame's check, so the next step has to notice it. In the extreme
            // case the sprite moves to the low end, which turns some high orders into new ties.
            sprites[rng.Next(count)].sortingOrder = spread > 0 ? rng.Next(-spread, spread) : spread;
            // Odd frames switch the picked object off and even frames switch one on. A sprite that
            // comes back must return to its old place among equals, not to the end.
            sprites[rng.Next(count)].Owner.SetActive(frame % 2 == 0);
            if (frame == 3)
            {
                // Destroyed late enough that frames before it include the sprite and frames 4 and
                // 5 must do without it.
                sprites[0].Owner.Destroy();
            }
        }
    }

    [Fact]
    public void A_sprite_at_the_camera_centre_covers_its_size_in_pixels_around_the_pivot()
    {
        MakeCamera();
        // The sprite is 100 by 50 pixels, so 1 by 0.5 units, or 108 by 54 on the screen. Pivot y 0
        // is the bottom edge, which puts the quad from (906, 486) to (1014, 540).
        var s = MakeSprite("s", sprite: new Sprite("s", Picture, new PixelRect(10, 20, 100, 50), pivotX: 0.5f, pivotY: 0f));
        s.color = new Rgba(1f, 0.5f, 0.25f, 0.75f);
        Host.Step();

        var q = Assert.Single(Commands());
        Assert.Equal(DrawKind.Quad, q.Kind);
        Assert.Same(Picture, q.Texture);
        Assert.Equal(new PixelRect(10, 20, 100, 50), q.Source);
        Assert.Equal(new Rgba(1f, 0.5f, 0.25f, 0.75f), q.Color);
        Assert.False(q.FlipX);

        // Pivot at the bottom middle: the sprite stands on its position, half a unit high.
        AssertNear(Centre + new Vector2(-0.5f * Px, -0.5f * Px), q.TopLeft);
        AssertNear(Centre + new Vector2(0.5f * Px, -0.5f * Px), q.TopRight);
        AssertNear(Centre + new Vector2(0.5f * Px, 0f), q.BottomRight);
        AssertNear(Centre + new Vector2(-0.5f * Px, 0f), q.BottomLeft);
    }

    [Fact]
    public void Flipping_mirrors_the_quad_about_the_pivot_and_reverses_the_picture()
    {
        MakeCamera();
        // The pivot is off centre so that mirroring moves the quad: it spans x 933 to 1041 plain
        // and 879 to 987 flipped. With a pivot of 0.5 both would be the same.
        var s = MakeSprite("s", sprite: new Sprite("s", Picture, new PixelRect(0, 0, 100, 100), pivotX: 0.25f, pivotY: 0.5f));
        Host.Step();
        // Taken out before the second step, so that both frames can be compared.
        var plain = Commands()[0];

        s.flipX = true;
        Host.Step();
        var flipped = Commands()[0];

        Assert.True(flipped.FlipX);

        // Unflipped: a quarter of the width left of the pivot; flipped: a quarter to the right.
        AssertNear(Centre.X - (0.25f * Px), plain.TopLeft.X);
        AssertNear(Centre.X + (0.75f * Px), plain.TopRight.X);
        // TopLeft is still the corner on the left of the screen after flipping. The corners move
        // but do not swap; the FlipX flag alone tells that the picture is reversed.
        AssertNear(Centre.X - (0.75f * Px), flipped.TopLeft.X);
        AssertNear(Centre.X + (0.25f * Px), flipped.TopRight.X);
        AssertNear(plain.TopLeft.Y, flipped.TopLeft.Y);
    }

    [Fact]
    public void A_child_sprite_follows_its_rotated_and_scaled_parent()
    {
        MakeCamera();
        var parent = Make("parent");
        parent.LocalPosition = new Vector3(1f, 1f, 0f);
        parent.LocalRotation = 90f;
        parent.LocalScale = new Vector3(2f, 2f, 1f);
        var child = Make("child", parent);
        child.LocalPosition = new Vector3(1f, 0f, 0f);
        // No pivot is given, which centres the picture on the object. The local corners used at
        // the end, half of 1 by 0.5 units either way, rely on that.
        child.AddComponent<SpriteRenderer>().sprite = new Sprite("s", Picture, new PixelRect(0, 0, 100, 50));
        Host.Step();

        var q = Commands()[0];

        // The child sits at parent + rotate90(2 * (1, 0)) = (1, 3); its local +x now points up the screen,
        // its width is 2 units and its height 1.
        var centreWorld = child.Position;
        AssertNear(new Vector3(1f, 3f, 0f), centreWorld);
        // The mean of the four corners is the centre whatever the rotation. Here it is (1068,
        // 216): one unit right of the screen's centre and three up.
        var middle = (q.TopLeft + q.TopRight + q.BottomRight + q.BottomLeft) / 4f;
        AssertNear(Centre + new Vector2(1f * Px, -3f * Px), middle);
        // Edge lengths are measured between corners, because after a quarter turn the width no
        // longer lies along x.
        AssertNear(2f * Px, Vector2.Distance(q.TopLeft, q.TopRight));
        AssertNear(1f * Px, Vector2.Distance(q.TopRight, q.BottomRight));

        // Local left-to-right runs bottom-to-top on the screen; local top is screen left.
        Assert.True(q.TopRight.Y < q.TopLeft.Y);
        Assert.True(q.TopLeft.X < q.BottomLeft.X);

        // Every corner agrees with the object's own local-to-world mapping.
        AssertNear(View(child.TransformPoint(new Vector3(-0.5f, 0.25f, 0f))), q.TopLeft);
        AssertNear(View(child.TransformPoint(new Vector3(0.5f, -0.25f, 0f))), q.BottomRight);
    }

    [Fact]
    public void Inactive_disabled_destroyed_and_empty_renderers_draw_nothing()
    {
        MakeCamera();
        var inactiveParent = Make("parent");
        // Made while the parent is still active, so the renderer was live before its parent is
        // switched off.
        var underInactive = MakeSprite("under", parent: inactiveParent);
        inactiveParent.SetActive(false);
        MakeSprite("disabled").Enabled = false;
        MakeSprite("destroyed").Owner.Destroy();
        // A renderer that is active and enabled but has no sprite, so there is nothing to draw.
        Make("empty").AddComponent<SpriteRenderer>();
        MakeSprite("shown");
        Host.Step();

        Assert.Equal(["shown"], Origins());

        inactiveParent.SetActive(true);
        Host.Step();
        // Switching the parent back on restores the sprite to its creation place, ahead of
        // "shown".
        Assert.Equal(["under", "shown"], Origins());
        _ = underInactive;
    }

    [Fact]
    public void Without_a_camera_the_world_is_not_drawn_but_screen_layers_are()
    {
        // This sprite would be drawn if there were a camera, so the single command below proves
        // that the world was left out.
        MakeSprite("s");
        Host.Drawing.AddScreenLayer(static list => list.AddScreenQuad(new PixelRect(0, 0, 10, 10), Rgba.Red, origin: "ui"));
        Host.Step();

        var q = Assert.Single(Commands());
        // The origin here is a string, so Origins, which casts to Component, cannot be used on
        // this list.
        Assert.Equal("ui", q.Origin);
        Assert.Equal(ViewCamera.DefaultBackground, Host.Drawing.Background);
    }

    [Fact]
    public void The_camera_position_and_size_set_the_mapping_and_the_background()
    {
        // At half height 8.5 a unit is 540 / 8.5, about 63.5 pixels, so Px does not apply in this
        // test.
        var camera = MakeCamera(halfHeight: 8.5f);
        camera.Owner.Position = new Vector3(2f, -1f, -10f);
        camera.background = Rgba.Blue;
        var s = MakeSprite("s");
        // 8.5 units right of the camera, not of the world origin, so a mapping that ignored the
        // camera's position would miss the expected point.
        s.Owner.Position = new Vector3(2f + 8.5f, -1f, 0f);
        Host.Step();

        var q = Commands()[0];
        var middle = (q.TopLeft + q.BottomRight) / 2f;

        // 8.5 world units right of the camera is half a picture height right of the centre.
        AssertNear(new Vector2(960f + 540f, 540f), middle, 1e-3f);
        AssertNear(1080f / 17f, q.TopRight.X - q.TopLeft.X, 1e-3f);
        Assert.Equal(Rgba.Blue, Host.Drawing.Background);
        // WorldToScreen has to agree with where the sprite was really drawn.
        AssertNear(middle, camera.WorldToScreen(s.Owner.Position), 1e-3f);
    }

    [Fact]
    public void A_line_becomes_one_command_per_segment_with_widths_and_colours_running_along_it()
    {
        MakeCamera();
        var line = Make("line").AddComponent<LineRenderer>();
        // Three points make two segments, and both are one unit long, so the middle point is
        // halfway along the line.
        line.positionCount = 3;
        line.SetPosition(0, new Vector3(0f, 0f, 0f));
        line.SetPosition(1, new Vector3(1f, 0f, 0f));
        line.SetPosition(2, new Vector3(1f, 1f, 0f));
        line.startWidth = 0.2f;
        line.endWidth = 0f;
        line.startColor = new Rgba(1f, 0f, 0f, 0f);
        line.endColor = new Rgba(1f, 0f, 0f, 1f);
        Host.Step();

        var c = Commands();
        Assert.Equal(2, c.Length);
        Assert.All(c.ToArray(), x => Assert.Equal(DrawKind.Line, x.Kind));
        AssertNear(Centre, c[0].From);
        AssertNear(Centre + new Vector2(Px, 0f), c[0].To);
        AssertNear(Centre + new Vector2(Px, -Px), c[1].To);
        AssertNear(0.2f * Px, c[0].Width);
        // Width runs from 0.2 to 0 over the whole line, so it is 0.1 at the middle point. The
        // first segment ends with that width and the second starts with it, which leaves no step
        // at the joint.
        AssertNear(0.1f * Px, c[0].EndWidth);
        AssertNear(0.1f * Px, c[1].Width);
        AssertNear(0f, c[1].EndWidth);
        // Alpha runs from 0 to 1, which gives 0.5 at the middle point.
        Assert.Equal(new Rgba(1f, 0f, 0f, 0.5f), c[0].EndColor);
        Assert.Equal(c[0].EndColor, c[1].Color);
        Assert.Equal(new Rgba(1f, 0f, 0f, 1f), c[1].EndColor);
    }

    [Fact]
    public void Line_points_are_local_to_the_object_when_not_in_world_space()
    {
        MakeCamera();
        var o = Make("line");
        o.Position = new Vector3(2f, 0f, 0f);
        o.LocalRotation = 90f;
        var line = o.AddComponent<LineRenderer>();
        line.useWorldSpace = false;
        // No count is set first: a new line already has two points, and point 0 is at the local
        // origin.
        line.SetPosition(1, new Vector3(1f, 0f, 0f));
        Host.Step();

        var c = Commands()[0];
        AssertNear(Centre + new Vector2(2f * Px, 0f), c.From);
        // The quarter turn takes local (1, 0) to one unit up, so the end is at (1176, 432),
        // straight above the start.
        AssertNear(Centre + new Vector2(2f * Px, -Px), c.To);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_line_with_fewer_than_two_points_draws_nothing(int points)
    {
        MakeCamera();
        // A segment needs two ends, so a count of 0 or 1 is accepted but yields no command.
        Make("line").AddComponent<LineRenderer>().positionCount = points;
        Host.Step();

        Assert.Equal(0, Host.LastDrawList.Count);
    }

    [Fact]
    public void Line_points_keep_their_values_when_the_count_shrinks_and_new_points_start_at_the_origin()
    {
        MakeCamera();
        var line = Make("line").AddComponent<LineRenderer>();
        line.positionCount = 3;
        line.SetPosition(2, new Vector3(5f, 5f, 0f));
        // Shrinking to 2 drops point 2, and growing again must bring it back as zero, not as the
        // old (5, 5).
        line.positionCount = 2;
        line.positionCount = 3;

        Assert.Equal(Vector3.Zero, line.GetPosition(2));
        // With three points the valid indexes are 0 to 2; setting a point past them throws and
        // does not grow the line.
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.One));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.positionCount = -1);
    }

    [Fact]
    public void World_text_sits_at_its_object_with_its_size_in_pixels()
    {
        MakeCamera();
        var o = Make("label");
        o.Position = new Vector3(-1f, 2f, 0f);
        // Only the y scale differs from 1, which shows that text height follows it: 0.5 times 2 is
        // one unit, or 108 pixels.
        o.LocalScale = new Vector3(1f, 2f, 1f);
        var t = o.AddComponent<TextRenderer>();
        t.text = "+5";
        t.size = 0.5f;
        t.color = Rgba.Green;
        t.alignment = TextAlignment.Right;
        t.sortingOrder = 3;
        // Has no text and must add no command, or Assert.Single below fails.
        Make("blank").AddComponent<TextRenderer>();
        Host.Step();

        var c = Assert.Single(Commands());
        Assert.Equal(DrawKind.Text, c.Kind);
        Assert.Equal("+5", c.Text);
        AssertNear(Centre + new Vector2(-Px, -2f * Px), c.Position);
        AssertNear(Px, c.Size);
        Assert.Equal(Rgba.Green, c.Color);
        Assert.Equal(TextAlignment.Right, c.Alignment);
        Assert.Equal(3, c.SortingOrder);
    }

    [Fact]
    public void Sprites_lines_and_texts_share_one_order()
    {
        MakeCamera();
        // Keeps the default order 0. It is made first and yet comes second, so sorting runs across
        // the kinds of renderer and not within each kind.
        Make("text").AddComponent<TextRenderer>().text = "x";
        var line = Make("line").AddComponent<LineRenderer>();
        line.SetPosition(1, Vector3.One);
        line.sortingOrder = -1;
        MakeSprite("sprite", order: 1);
        Host.Step();

        Assert.Equal(["line", "text", "sprite"], Origins());
    }

    [Fact]
    public void Clips_nest_by_intersection_and_are_closed_at_the_end_of_the_frame()
    {
        Host.Drawing.AddScreenLayer(static list =>
        {
            list.PushClip(new PixelRect(0, 0, 100, 100));
            // Reaches to (150, 150), but only the part inside the outer clip counts, which leaves
            // 50 by 50 at (50, 50).
            list.PushClip(new PixelRect(50, 50, 100, 100));
            list.AddScreenQuad(new PixelRect(0, 0, 10, 10), Rgba.White);
            list.PopClip();

            // Left open: the builder closes it.
            list.PushClip(new PixelRect(10, 10, 5, 5));
        });
        Host.Step();

        var c = Commands();
        Assert.Equal(new PixelRect(0, 0, 100, 100), c[0].ClipRect);
        Assert.Equal(new PixelRect(50, 50, 50, 50), c[1].ClipRect);
        Assert.Equal(DrawKind.Quad, c[2].Kind);
        // Popping the inner clip records a new clip command that brings the outer rectangle back.
        Assert.Equal(new PixelRect(0, 0, 100, 100), c[3].ClipRect);
        Assert.True(c[3].HasClip);
        Assert.Equal(DrawKind.Clip, c[^1].Kind);
        // The layer leaves two clips open, and the last command of the frame still has none in
        // force.
        Assert.False(c[^1].HasClip);
        Assert.Equal(0, Host.LastDrawList.ClipDepth);
        // With the depth back at 0 there is nothing to pop, and trying throws.
        Assert.Throws<InvalidOperationException>(() => Host.LastDrawList.PopClip());
    }

    [Fact]
    public void Destroyed_renderers_leave_the_list_and_later_ones_keep_their_order()
    {
        MakeCamera();
        var renderers = new List<SpriteRenderer>();
        for (var i = 0; i < 6; i++)
        {
            renderers.Add(MakeSprite("s" + i));
        }

        Host.Step();
        // One renderer goes with its whole object and the other is destroyed alone as a component;
        // both must leave the list.
        renderers[1].Owner.Destroy();
        renderers[4].Destroy();
        Host.Step();
        // Added after a frame was built without the destroyed ones, so it must go to the end and
        // not into a freed place.
        MakeSprite("late");
        Host.Step();

        Assert.Equal(["s0", "s2", "s3", "s5", "late"], Origins());
    }

    [Fact]
    public void A_shorter_list_than_the_last_frame_lets_the_pictures_it_no_longer_draws_go()
    {
        MakeCamera();
        MakeSprite("kept");
        var shown = new Texture?[1];
        Host.Drawing.AddScreenLayer(list =>
        {
            // The array is read when the layer runs, so the test can switch the quads off from
            // outside. Once shown[0] is null the condition fails at once and no quad is added.
            for (var i = 0; shown[0] is { } picture && i < 20; i++)
            {
                list.AddScreenQuad(new PixelRect(i, 0, 10, 10), Rgba.White, picture);
            }
        });
        var picture = ShowPictureOfItsOwn(shown);
        Host.Step();
        // One sprite and 20 quads.
        Assert.Equal(21, Host.LastDrawList.Count);

        // Drops the test's own reference. The next frame has 1 command, so 20 entries of the
        // longer list go unused and must not hold on to the picture.
        shown[0] = null;
        Host.Step();
        Assert.Equal(["kept"], Origins());
        GC.Collect();
        // Finalizers may keep objects reachable for a while, so they are run to the end and a
        // second collection follows.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(picture.IsAlive, "the entries past the shorter list still hold the last frame's picture");
    }

    [Fact]
    public void An_entry_reused_by_a_command_of_another_kind_shows_only_what_that_command_sets()
    {
        // Frame after frame the same places of the list take a text, a line, a quad and a clip in turn.
        var turn = 0;
        Host.Drawing.AddScreenLayer(list =>
        {
            for (var i = 0; i < 4; i++)
            {
                // Each turn moves the kinds along by one, so the first place takes text, line,
                // quad and clip in turns 0 to 3, and the same again in turns 4 to 7. A clip adds
                // two commands, which shifts the places after it as well.
                switch ((i + turn) % 4)
                {
                    case 0:
                        list.AddText("字", new Vector2(3f, 4f), 20f, Rgba.Red, TextAlignment.Right, bold: true);
                        break;
                    case 1:
                        list.AddLine(new Vector2(1f, 2f), new Vector2(5f, 6f), 3f, 4f, Rgba.Green, Rgba.Blue);
                        break;
                    case 2:
                        list.AddScreenQuad(new PixelRect(10f, 20f, 30f, 40f), Rgba.White, Picture, flipX: true);
                        break;
                    default:
                        list.PushClip(new PixelRect(7f, 8f, 9f, 10f));
                        list.PopClip();
                        break;
                }
            }
        });

        // The loop counts with the variable that the layer captured, so each step draws with the
        // current turn.
        for (turn = 0; turn < 8; turn++)
        {
            Host.Step();
            foreach (var c in Commands())
            {
                switch (c.Kind)
                {
                    case DrawKind.Text:
                        Assert.Equal(("字", new Vector2(3f, 4f), 20f, TextAlignment.Right, true), (c.Text, c.Position, c.Size, c.Alignment, c.Bold));
                        // A quad may have used this entry in an earlier turn, and its texture must
                        // be gone.
                        Assert.Null(c.Texture);
                        break;
                    case DrawKind.Line:
                        Assert.Equal((new Vector2(1f, 2f), new Vector2(5f, 6f), 3f, 4f, Rgba.Green, Rgba.Blue), (c.From, c.To, c.Width, c.EndWidth, c.Color, c.EndColor));
                        Assert.Null(c.Text);
                        break;
                    case DrawKind.Quad:
                        // The rectangle is x, y, width, height: 10 + 30 = 40 and 20 + 40 = 60 give
                        // the far corner.
                        Assert.Equal((new Vector2(10f, 20f), new Vector2(40f, 20f), new Vector2(40f, 60f), new Vector2(10f, 60f)), (c.TopLeft, c.TopRight, c.BottomRight, c.BottomLeft));
                        // No source was passed, so the quad takes the whole 256 by 128 picture.
                        Assert.Equal((new PixelRect(0f, 0f, 256f, 128f), true, Rgba.White), (c.Source, c.FlipX, c.Color));
                        Assert.Same(Picture, c.Texture);
                        Assert.Null(c.Text);
                        break;
                    default:
                        Assert.Equal(DrawKind.Clip, c.Kind);
                        // The push carries its rectangle; the pop returns to no clip, so its
                        // rectangle must be the default and not the one just closed.
                        Assert.True(c.HasClip ? c.ClipRect == new PixelRect(7f, 8f, 9f, 10f) : c.ClipRect == default);
                        Assert.Null(c.Texture);
                        Assert.Null(c.Text);
                        break;
                }
            }
        }
    }

    [Fact]
    public void Building_a_warm_draw_list_allocates_nothing()
    {
        MakeCamera();
        for (var i = 0; i < 300; i++)
        {
            MakeSprite("s" + i, order: i % 5).flipX = i % 2 == 0;
            var line = Make("l" + i).AddComponent<LineRenderer>();
            line.SetPosition(1, Vector3.One);
            Make("t" + i).AddComponent<TextRenderer>().text = "+1";
        }

        Host.Drawing.AddScreenLayer(static list =>
        {
            list.PushClip(new PixelRect(0, 0, 10, 10));
            list.AddScreenQuad(new PixelRect(0, 0, 5, 5), Rgba.White);
            list.PopClip();
        });
        // Build is measured by itself and not through Step, so what the rest of a frame allocates
        // does not count. The warm-ups come first, because the first builds may still have to grow
        // the list.
        var allocated = Allocations.Fewest(Host.Drawing.Build, warmUps: 2, runs: 5);

        Assert.Equal(0, allocated);
        // 300 sprites, 300 one-segment lines and 300 texts make 900; the layer adds a clip, a quad
        // and the end of the clip.
        Assert.Equal(903, Host.LastDrawList.Count);
    }

    /// <summary>A picture that only <paramref name="shown"/> holds, made apart so that no local keeps it.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference ShowPictureOfItsOwn(Texture?[] shown)
    {
        shown[0] = new Texture("own", 64, 64, [0]);
        // Lets the test ask whether the picture is still alive without keeping it alive itself.
        return new WeakReference(shown[0]);
    }

    /// <summary>
    /// Needs a camera in the world; without a main camera this throws.
    /// </summary>
    private Vector2 View(Vector3 world) => World.MainCamera!.WorldToScreen(world);

    /// <summary>
    /// Measures the distance between the points, so the tolerance covers both axes together.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private DrawCommand[] Commands() => Host.LastDrawList.Commands.ToArray();

    /// <summary>
    /// Names the object behind each command, in drawing order. It works only where each origin is a
    /// component, and a line gives its name once per segment.
    /// </summary>
    private List<string> Origins() =>
        Commands().Select(c => ((Component)c.Origin!).Owner.Name).ToList();

    private ViewCamera MakeCamera(float halfHeight = 5f)
    {
        var camera = Make("camera").AddComponent<ViewCamera>();
        camera.HalfHeight = halfHeight;
        return camera;
    }

    /// <summary>
    /// Without a sprite argument the picture is 100 by 100 pixels, one world unit square. The
    /// object's name is what Origins reports.
    /// </summary>
    private SpriteRenderer MakeSprite(string name, int order = 0, Sprite? sprite = null, SceneObject? parent = null)
    {
        var r = Make(name, parent).AddComponent<SpriteRenderer>();
        r.sprite = sprite ?? new Sprite(name, Picture, new PixelRect(0, 0, 100, 100));
        r.sortingOrder = order;
        return r;
    }
}
