/*
 * Fills Runtime.World with fixed sample objects in one call to Build; after that the engine's loop
 * draws them. The camera is created first because ShippedPictures scales the battle background
 * from its half height. Place and Label turn each sample into a scene object with a renderer,
 * while Pixels paints the atlas that the arrow and ring are cut from. The interface-style layer is
 * different: it is a callback given to the host's drawing, not an object in the world. Spinner
 * gives the scene its motion by turning the ring and, through parenting, the small arrow attached
 * to it.
 */
using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Loop;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;

namespace Maodie;

/// <summary>
/// A scene for checking the picture by eye (<c>--render-test</c>): sprites cut from a generated atlas,
/// some rotated, mirrored, tinted and parented; lines with widths and colours running along them; and
/// world text in Chinese and Latin letters; behind them the shipped battle background and the unit
/// pictures, read from the resources folder as the game reads them.
/// </summary>
internal static class RenderTestScene
{
    public static void Build()
    {
        var world = Runtime.World;
        var camera = world.Create("camera").AddComponent<ViewCamera>();
        ShippedPictures(world, camera);

        var texture = RenderingAssets.DecodeTexture("render-test.png", PngEncoder.Encode(128, 64, Pixels(128, 64)))!;
        // Both sprites are cut from one texture, and their rectangles meet at x = 64, the same
        // column where Pixels changes from arrow to ring. Move one and the other must follow.
        var arrow = new Sprite("arrow", texture, new PixelRect(0, 0, 64, 64), 0.5f, 0.5f, 32f);
        var ring = new Sprite("ring", texture, new PixelRect(64, 0, 64, 64), 0.5f, 0f, 32f);

        Place(world, "arrow", arrow, new Vector3(-10f, 3f, 0f), 0f, flip: false, Rgba.White, 0);
        Place(world, "arrow flipped", arrow, new Vector3(-6f, 3f, 0f), 0f, flip: true, Rgba.White, 0);
        Place(world, "arrow turned", arrow, new Vector3(-2f, 3f, 0f), 45f, flip: false, new Rgba(1f, 0.6f, 0.6f), 0);
        var parent = Place(world, "ring", ring, new Vector3(4f, 1f, 0f), 0f, flip: false, Rgba.White, 0).Owner;
        parent.AddComponent<Spinner>();
        var child = Place(world, "ring child", arrow, Vector3.Zero, 0f, flip: false, new Rgba(0.5f, 0.8f, 1f, 0.8f), 1).Owner;
        // The child drops its world placement here, so the position and scale set next are read
        // relative to the ring. It sits 3 units from the ring's origin at half size and circles it
        // as Spinner turns the parent.
        child.SetParent(parent, keepWorldPlacement: false);
        child.LocalPosition = new Vector3(3f, 0f, 0f);
        child.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        var line = world.Create("line").AddComponent<LineRenderer>();
        // The count is raised to 3 before index 2 is written. The aim line below writes just
        // indices 0 and 1 and leaves the count at its initial value.
        line.positionCount = 3;
        line.SetPosition(0, new Vector3(-12f, -2f, 0f));
        line.SetPosition(1, new Vector3(0f, -4f, 0f));
        line.SetPosition(2, new Vector3(12f, -2f, 0f));
        line.startWidth = 0.4f;
        line.endWidth = 0.05f;
        line.startColor = Rgba.Red;
        line.endColor = new Rgba(0f, 0f, 1f, 0.3f);

        var aim = world.Create("aim").AddComponent<LineRenderer>();
        aim.SetPosition(0, new Vector3(-13.5f, -6f, 0f));
        aim.SetPosition(1, new Vector3(13.5f, -6f, 0f));
        aim.startWidth = aim.endWidth = 0.08f;
        aim.startColor = aim.endColor = new Rgba(1f, 0f, 0f, 0.8f);

        // An interface-style layer: a plain panel cut by a clip rectangle, with a picture inside it.
        Runtime.Host.Drawing.AddScreenLayer(list =>
        {
            // The clip spans x 60 to 460 and y 880 to 1020. It trims the 700 by 200 panel on all
            // four sides and cuts the ring picture, which reaches x 508 and y 1028, on two. The
            // text is added after PopClip, so it stays whole although it lies outside that
            // rectangle.
            list.PushClip(new PixelRect(60, 880, 400, 140));
            list.AddScreenQuad(new PixelRect(0, 860, 700, 200), new Rgba(0.2f, 0.6f, 0.3f, 0.6f));
            list.AddScreenQuad(new PixelRect(380, 900, 128, 128), Rgba.White, texture, new PixelRect(64, 0, 64, 64));
            list.PopClip();
            list.AddText("界面 UI clip", new Vector2(260, 850), 36f, Rgba.Black, TextAlignment.Center);
        });

        Label(world, "title", "耄耋 第1关 Level 1 123", new Vector3(0f, 7f, 0f), 1.2f, Rgba.Black, TextAlignment.Center);
        Label(world, "left", "左对齐 left", new Vector3(-14f, 5.5f, 0f), 0.6f, new Rgba(0.2f, 0.2f, 0.6f), TextAlignment.Left);
        Label(world, "right", "right 右对齐 +25", new Vector3(14f, 5.5f, 0f), 0.6f, new Rgba(0.1f, 0.5f, 0.1f), TextAlignment.Right);
        Label(world, "swabs", "棉签 ×100，宝箱！", new Vector3(0f, -7.5f, 0f), 0.8f, new Rgba(0.6f, 0.2f, 0.1f), TextAlignment.Center);
    }

    /// <summary>The battle background filling the view and one of each unit standing in the lane.</summary>
    private static void ShippedPictures(SceneWorld world, ViewCamera camera)
    {
        var background = Runtime.Resources.Load<SpriteAtlas>("图片/战斗背景")?.GetSprite("战斗背景");
        if (background is not null)
        {
            var r = Place(world, "battle background", background, Vector3.Zero, 0f, flip: false, Rgba.White, -100);
            // The scale makes the picture as tall as the view: with a half height of 10 and a
            // picture 8 units high it is 20 / 8 = 2.5. Width takes the same factor, so proportions
            // are kept but the sides are not fitted separately.
            var scale = camera.HalfHeight * 2f / background.WorldHeight;
            r.Owner.LocalScale = new Vector3(scale, scale, 1f);
        }

        // A missing background is passed over silently, while a missing unit atlas is logged and
        // ends this method. In both cases Build goes on with the generated samples.
        var cats = Runtime.Resources.Load<SpriteAtlas>("图片/耄耋");
        if (cats is null)
        {
            Log.Warning("The unit pictures were not found in the resources folder.");
            return;
        }

        for (var i = 0; i < cats.SpriteCount; i++)
        {
            var cat = cats.Sprites[i];
            // Units stand 3.2 apart from x = -12.8, so a ninth one (i = 8) would land at +12.8.
            // Odd ones stand 0.5 higher with sorting order -49 instead of -50, both above the
            // background's -100, and those from index 6 on are mirrored.
            var x = -12.8f + (i * 3.2f);
            Place(world, cat.Name, cat, new Vector3(x, -4.6f + ((i % 2) * 0.5f), 0f), 0f, flip: i >= 6, Rgba.White, -50 + (i % 2));
        }
    }

    /// <summary>
    /// Returns the renderer rather than the object; callers that need to parent or scale the object
    /// reach it through Owner.
    /// </summary>
    private static SpriteRenderer Place(SceneWorld world, string name, Sprite sprite, Vector3 position, float rotation, bool flip, Rgba color, int order)
    {
        var o = world.Create(name);
        o.Position = position;
        o.LocalRotation = rotation;
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.flipX = flip;
        r.color = color;
        r.sortingOrder = order;
        return r;
    }

    private static void Label(SceneWorld world, string name, string text, Vector3 position, float size, Rgba color, TextAlignment alignment)
    {
        var o = world.Create(name);
        o.Position = position;
        var t = o.AddComponent<TextRenderer>();
        t.text = text;
        t.size = size;
        t.color = color;
        t.alignment = alignment;
    }

    // Left half: an arrow pointing right (so mirroring shows); right half: a ring.
    private static byte[] Pixels(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Four bytes per pixel, row after row: at width 128, pixel (64, 1) starts at byte
                // (128 + 64) * 4 = 768.
                var i = ((y * width) + x) * 4;
                bool on;
                byte r, g, b;
                if (x < 64)
                {
                    var dy = Math.Abs(y - 32);
                    // The shaft covers x 8 to 39 and rows 25 to 39. The head narrows from rows 13
                    // to 51 at x = 40 down to row 32 alone at x = 59. The numbers assume a 128 by
                    // 64 picture, whatever size is passed in.
                    on = (x >= 8 && x < 40 && dy < 8) || (x >= 40 && x < 60 && dy < 60 - x);
                    (r, g, b) = (230, 120, 30);
                }
                else
                {
                    var dx = x - 96;
                    var dy = y - 32;
                    var d = MathF.Sqrt((dx * dx) + (dy * dy));
                    // The ring is centred on (96, 32), and its outer radius of 28 stays within the
                    // 32 pixels to each edge of its half, so nothing spills into the arrow's
                    // rectangle.
                    on = d > 18 && d < 28;
                    (r, g, b) = (40, 140, 200);
                }

                // Clear pixels keep the shape's colour, so that filtering does not darken the edges.
                rgba[i] = r;
                rgba[i + 1] = g;
                rgba[i + 2] = b;
                rgba[i + 3] = on ? (byte)255 : (byte)0;
            }
        }

        return rgba;
    }

    private sealed class Spinner : Component, IFrameUpdate
    {
        /// <summary>
        /// Scaling by the frame's length keeps the speed independent of the frame rate: a delta of
        /// 0.1 adds 9 to the rotation.
        /// </summary>
        public void Update() => Owner.LocalRotation += 90f * Runtime.Clock.DeltaTime;
    }
}
