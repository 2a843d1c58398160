/*
 * Builds a camera, a canvas and one panel of widgets in code, down to the picture its rounded
 * frames are drawn from. Build does the work in one pass: Box makes and places an object, Image or
 * Text puts something visible on it, and a widget component then gets references to those parts.
 * The widgets answer through closures, which write to the status line or to the volume label. Once
 * Build has returned, Driver's Update repeats the typed tip and the shake. Program's Start calls
 * GameStart.Install before Build.
 */
using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Loop;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.Tween;
using Maodie.Engine.UI;

namespace Maodie;

/// <summary>
/// A sample panel for checking the widget kit by eye (<c>--ui-test</c>): a rounded panel with a title,
/// buttons with hover and press looks, a toggle, a slider, an input field, a drop-down, a scroll list of
/// cards with a cool-down overlay, a typed tip and a shaking card.
/// </summary>
internal static class UiTestScene
{
    private static readonly Rgba Cream = new(0.99f, 0.96f, 0.9f);
    private static readonly Rgba Orange = new(0.95f, 0.55f, 0.2f);
    private static readonly Rgba Ink = new(0.25f, 0.2f, 0.18f);
    private static readonly Rgba Shade = new(0.9f, 0.85f, 0.78f);

    /// <summary>
    /// Returns nothing: the tree hangs in Runtime.World, and the listeners keep hold of the texts
    /// they write to.
    /// </summary>
    public static void Build()
    {
        var camera = Runtime.World.Create("camera").AddComponent<ViewCamera>();
        camera.background = new Rgba(0.55f, 0.75f, 0.85f);
        // With 64 pixels and a radius of 22, the 24 pixel border set in Image holds a whole corner
        // and leaves 64 - 2 × 24 = 16 pixels in the middle to stretch.
        var round = Rounded(64, 22);
        var canvas = Runtime.World.Create("Canvas").AddComponent<UiCanvas>();
        var middle = canvas.GetLayer("Middle")!;

        // Positions name a box's centre, so this panel covers 960 ± 750 by 540 ± 430, which is 210
        // to 1710 and 110 to 970.
        var panel = Box("SettingPanel", middle, new Vector2(960f, 540f), new Vector2(1500f, 860f));
        Image(panel, round, Cream, 22f);

        var title = Text(Box("txt标题", panel, new Vector2(750f, 790f), new Vector2(1400f, 90f)), "耄耋 · 设置", 64f, Ink, TextAlignment.Center);
        title.bold = true;
        Text(Box("txt棉签", panel, new Vector2(750f, 720f), new Vector2(1400f, 50f)), "拥有 <color=#E07020>棉签</color> ×<b>100</b>，<size=26>宝箱价格 1 / 10 / 100</size>", 34f, Ink, TextAlignment.Center);

        // Made before the widgets because their listeners capture it.
        var status = Text(Box("txt状态", panel, new Vector2(380f, 90f), new Vector2(640f, 50f)), "点一下按钮试试", 30f, Ink, TextAlignment.Left);
        MakeButton(panel, round, "btn开始游戏", "开始游戏", new Vector2(200f, 620f), () => status.text = "点了 <b>开始游戏</b>");
        MakeButton(panel, round, "btn返回首页", "返回首页", new Vector2(520f, 620f), () => status.text = "点了 <color=#3070C0>返回首页</color>");
        // A null action leaves the button without a listener, and Interactable is switched off on
        // top of that.
        var locked = MakeButton(panel, round, "btn升级伙伴", "已满级", new Vector2(200f, 510f), null);
        locked.Interactable = false;

        // Toggle: a rounded box with a check mark.
        var tog = Box("tog音乐", panel, new Vector2(100f, 400f), new Vector2(70f, 70f));
        Image(tog, round, Shade, 12f);
        var check = Box("Checkmark", tog, new Vector2(35f, 35f), new Vector2(44f, 44f));
        var mark = Image(check, round, Orange, 10f);
        // The mark lies over the toggle's box; left out of pointer hits, it lets the press reach
        // the box that carries the toggle.
        mark.raycastTarget = false;
        var toggle = tog.AddComponent<UiToggle>();
        toggle.graphic = mark;
        toggle.onValueChanged.AddListener(on => status.text = on ? "音乐 开" : "音乐 关");
        Text(Box("txt音乐", panel, new Vector2(260f, 400f), new Vector2(200f, 60f)), "音乐", 36f, Ink, TextAlignment.Left);

        // Slider: track, fill and handle.
        var sld = Box("sld音量", panel, new Vector2(370f, 300f), new Vector2(500f, 24f));
        Image(sld, round, Shade, 12f);
        var fill = Box("Fill", sld, Vector2.Zero, Vector2.Zero);
        Image(fill, round, Orange, 12f).raycastTarget = false;
        var handle = Box("Handle", sld, Vector2.Zero, new Vector2(44f, 24f));
        var knob = Image(handle, round, Rgba.White, 22f);
        knob.raycastTarget = false;
        handle.GetComponent<LayoutBox>()!.SizeDelta = new Vector2(44f, 24f);
        var slider = sld.AddComponent<UiSlider>();
        slider.fillBox = fill.GetComponent<LayoutBox>();
        slider.handleBox = handle.GetComponent<LayoutBox>();
        // Set after both boxes are assigned, so the slider has them when the value arrives, and
        // before the listener is added.
        slider.Value = 0.6f;
        // The listener below misses the starting value, so the label spells it out: change 0.6
        // above and this text together.
        var volume = Text(Box("txt音量", panel, new Vector2(730f, 300f), new Vector2(160f, 50f)), "60%", 30f, Ink, TextAlignment.Left);
        // The cast cuts the fraction off instead of rounding: 0.456 shows as 45%.
        slider.onValueChanged.AddListener(v => volume.text = ((int)(v * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%");

        // Input field and drop-down.
        var input = Box("input名字", panel, new Vector2(260f, 200f), new Vector2(360f, 60f));
        Image(input, round, Rgba.White, 14f);
        var typed = Text(Box("Text", input, new Vector2(180f, 30f), new Vector2(330f, 60f)), "", 30f, Ink, TextAlignment.Left);
        var hint = Text(Box("Placeholder", input, new Vector2(180f, 30f), new Vector2(330f, 60f)), "输入名字…", 30f, new Rgba(0.6f, 0.6f, 0.6f), TextAlignment.Left);
        var field = input.AddComponent<UiInputField>();
        field.textComponent = typed;
        field.placeholder = hint;

        var dd = Box("dd难度", panel, new Vector2(640f, 200f), new Vector2(300f, 60f));
        Image(dd, round, Rgba.White, 14f);
        var caption = Text(Box("Label", dd, new Vector2(150f, 30f), new Vector2(260f, 60f)), "", 30f, Ink, TextAlignment.Left);
        var dropdown = dd.AddComponent<UiDropdown>();
        dropdown.options = ["简单", "普通", "困难", "无尽"];
        dropdown.captionText = caption;
        // The caption was created empty, so the refresh must follow both the options and
        // captionText.
        dropdown.RefreshShownValue();

        // Scroll list of unit cards.
        var view = Box("sv图鉴", panel, new Vector2(1140f, 380f), new Vector2(640f, 560f));
        Image(view, round, Shade, 18f);
        var port = Box("Viewport", view, new Vector2(320f, 280f), new Vector2(610f, 530f));
        var content = Box("Content", port, new Vector2(0f, 530f), new Vector2(610f, 0f));
        var cbox = content.GetComponent<LayoutBox>()!;
        // Anchors and pivot all go to the upper left corner, so the content hangs from the top of
        // the viewport and extends downward as it gets taller.
        cbox.AnchorMin = cbox.AnchorMax = new Vector2(0f, 1f);
        cbox.Pivot = new Vector2(0f, 1f);
        // Measured from the new anchor, zero puts corner on corner; the position passed to Box no
        // longer applies.
        cbox.AnchoredPosition = Vector2.Zero;
        var grid = content.AddComponent<GridLayout>();
        // Three cells fit across the 610 wide content: 5 + 3 × 190 + 2 × 10 = 595. The twelve
        // cards then need four rows, 5 + 4 × 220 + 3 × 10 = 915 high, more than the viewport's
        // 530, so there is something to scroll.
        grid.cellSize = new Vector2(190f, 220f);
        grid.spacing = new Vector2(10f, 10f);
        grid.paddingTop = grid.paddingLeft = 5f;
        var sv = view.AddComponent<UiScrollView>();
        sv.viewport = port.GetComponent<LayoutBox>();
        sv.content = cbox;
        LayoutBox? shaking = null;
        for (var i = 0; i < 12; i++)
        {
            // The position is left at zero because the grid on the content arranges the cards.
            var card = Box("maodieItem" + i, content, Vector2.Zero, new Vector2(190f, 220f));
            Image(card, round, i % 3 == 0 ? new Rgba(1f, 0.9f, 0.75f) : Rgba.White, 18f);
            var picture = Box("img头像", card, new Vector2(95f, 130f), new Vector2(110f, 110f));
            Image(picture, round, new Rgba(0.95f, 0.7f, 0.45f), 55f).raycastTarget = false;
            Text(Box("txt名字", card, new Vector2(95f, 50f), new Vector2(180f, 40f)), "耄耋" + (i + 1) + "号", 28f, Ink, TextAlignment.Center).raycastTarget = false;
            Text(Box("txt数量", card, new Vector2(95f, 18f), new Vector2(180f, 30f)), "库存 ×" + (i * 3), 22f, Orange, TextAlignment.Center).raycastTarget = false;
            var trigger = card.AddComponent<PointerTrigger>();
            // A copy for each card: the closures would share the loop's own i and, run after the
            // loop, would all see 12.
            var n = i + 1;
            trigger.onClick.Add(_ => status.text = "选中 耄耋" + n + "号");
            if (i == 1)
            {
                // Centred at half the card's 190 by 220, it covers the card whole. It takes no
                // pointer hits, so the card under it can still be clicked.
                var cold = Box("imgCold", card, new Vector2(95f, 110f), new Vector2(190f, 220f));
                var overlay = Image(cold, null, new Rgba(0f, 0f, 0f, 0.35f), 0f);
                overlay.fillMethod = UiFillMethod.Radial;
                overlay.fillAmount = 0.65f;
                overlay.raycastTarget = false;
            }

            if (i == 2)
            {
                // Only noted here; the driver gets it after the loop.
                shaking = card.GetComponent<LayoutBox>();
            }
        }

        var tip = Text(Box("txtTips1", panel, new Vector2(1140f, 60f), new Vector2(640f, 60f)), "", 30f, Ink, TextAlignment.Center);
        var driver = panel.AddComponent<Driver>();
        driver.tip = tip;
        driver.card = shaking;
    }

    /// <summary>
    /// Position and size are fixed to the caller's point and 280 by 84; the label's centre (140,
    /// 42) is half of that, so it fills the button.
    /// </summary>
    private static UiButton MakeButton(SceneObject parent, Sprite round, string name, string label, Vector2 at, Action? click)
    {
        var o = Box(name, parent, at, new Vector2(280f, 84f));
        Image(o, round, Orange, 22f);
        var b = o.AddComponent<UiButton>();
        b.hoverColor = new Rgba(1.05f, 1.05f, 1.05f);
        b.pressedColor = new Rgba(0.8f, 0.75f, 0.7f);
        var t = Text(Box("Text", o, new Vector2(140f, 42f), new Vector2(280f, 84f)), label, 38f, Rgba.White, TextAlignment.Center);
        t.raycastTarget = false;
        t.bold = true;
        if (click is not null)
        {
            b.onClick.AddListener(click);
        }

        return b;
    }

    /// <summary>
    /// Each object made here carries a LayoutBox, which is why callers fetch it back without a null
    /// check. Parenting comes first and does not keep the world placement, so the position counts
    /// within the parent.
    /// </summary>
    private static SceneObject Box(string name, SceneObject parent, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(Runtime.World, name);
        o.SetParent(parent, keepWorldPlacement: false);
        o.AddComponent<LayoutBox>().SetPoint(Vector2.Zero, position, size, new Vector2(0.5f, 0.5f));
        return o;
    }

    private static UiImage Image(SceneObject o, Sprite? sprite, Rgba color, float border)
    {
        var image = o.AddComponent<UiImage>();
        image.sprite = sprite;
        image.color = color;
        // The 24 is in the sprite's pixels and belongs to Rounded(64, 22): a larger radius there
        // needs a larger border here. Without a sprite there are no corners to keep, so the border
        // is zero.
        image.borderLeft = image.borderRight = image.borderTop = image.borderBottom = sprite is null ? 0f : 24f;
        // Turns the wanted border into a factor on those 24 pixels: 12 gives 0.5, and 55 about
        // 2.29, which on the 110 wide portrait makes the corners meet in the middle.
        image.borderScale = border / 24f;
        return image;
    }

    /// <summary>
    /// Texts never take pointer hits, so a label lying on a widget does not block it.
    /// </summary>
    private static UiText Text(SceneObject o, string text, float size, Rgba color, TextAlignment alignment)
    {
        var t = o.AddComponent<UiText>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.raycastTarget = false;
        return t;
    }

    // A white rounded square, smooth at the edge, for nine-slice frames.
    private static Sprite Rounded(int size, float radius)
    {
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // How far the pixel's centre lies outside the inner span from radius to size -
                // radius, zero within it. For 64 and 22, x = 0 gives 21.5, x = 30 gives 0 and x =
                // 63 gives 21.5.
                var dx = MathF.Max(0f, MathF.Max(radius - (x + 0.5f), (x + 0.5f) - (size - radius)));
                var dy = MathF.Max(0f, MathF.Max(radius - (y + 0.5f), (y + 0.5f) - (size - radius)));
                var d = MathF.Sqrt((dx * dx) + (dy * dy));
                // Fades over one pixel around the radius. In the middle of a side d is 21.5 and
                // alpha 1; at d = 22 it is 0.5; in the outermost corner pixel d is about 30.4 and
                // alpha 0.
                var a = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                var i = ((y * size) + x) * 4;
                // White even where alpha is 0, so smoothing between neighbouring pixels brings no
                // dark rim into the edge.
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(a * 255f);
            }
        }

        // The pixels are encoded as a PNG in memory because the texture is made from an encoded
        // picture; the name stands for no file on disk.
        var texture = RenderingAssets.DecodeTexture("rounded.png", PngEncoder.Encode(size, size, rgba))!;
        return new Sprite("rounded", texture, new PixelRect(0, 0, size, size));
    }

    private sealed class Driver : Component, IFrameUpdate
    {
        public UiText? tip;

        public LayoutBox? card;

        /// <summary>
        /// Starts at 0, so the first update plays both effects at once.
        /// </summary>
        private float next;

        public void Update()
        {
            if (Runtime.Clock.Time < next)
            {
                return;
            }

            // Counted from now and not from the last due time, so a long pause is followed by one
            // round, not by several to catch up.
            next = Runtime.Clock.Time + 4f;
            tip?.TypeText("<color=#E07020>小心！</color>敌人的<b>第 3 波</b>来了", 1.5f);
            card?.Shake(0.5f, 5f, 10, 90f, snapping: true, fadeOut: false);
        }
    }
}
