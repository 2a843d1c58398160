using System.Globalization;
using System.Numerics;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.ExcelData.DataClass;
using Maodie.Game.Framework.Res;
using Maodie.Game.Framework.UI;

namespace Maodie.Game.游戏逻辑.UI物件;

/// <summary>
/// The card a chest shows while the pointer is on it: what one opening can pay, each reward with its chance
/// (from <see cref="BoxRewardPick.Odds"/>, the walk the opening draws by), what is left for nothing, and on
/// the preparation screen the chance of the chest's own kind. One card serves every chest; it lives on the
/// top interface layer, beside the chest it was shown for, inside the screen.
/// </summary>
public static class OddsCard
{
    public const string ObjectName = "概率卡";
    public const float Width = 420f;
    public const float RowHeight = 38f;
    public const float Padding = 18f;
    public const float Gap = 12f;
    public const string NothingText = "空手而归";

    private const float TitleHeight = 44f;
    private const float ScreenWidth = 1920f;
    private const float ScreenHeight = 1080f;

    /// <summary>A chance as the card writes it: whole per cents, or one decimal below 10 % where it matters ("2.5%").</summary>
    public static string Percent(double chance)
    {
        var p = chance * 100d;
        var text = Math.Round(p, 1).ToString(p < 10d ? "0.#" : "0", CultureInfo.InvariantCulture);
        return text + "%";
    }

    /// <summary>The name of a chest kind on the card.</summary>
    public static string KindName(E_BoxType kind) => kind switch
    {
        E_BoxType.宝箱1 => "木宝箱",
        E_BoxType.宝箱2 => "蓝宝箱",
        _ => "紫宝箱",
    };

    /// <summary>The card on screen, or null.</summary>
    public static SceneObject? Shown => Layer()?.FindChild(ObjectName) is { ActiveSelf: true } card ? card : null;

    /// <summary>
    /// Shows the card for a chest of <paramref name="kind"/> paying from <paramref name="rewards"/>, beside
    /// <paramref name="near"/>; <paramref name="kindChance"/> (the preparation screen's draw of the kind) adds a line.
    /// </summary>
    public static void Show(LayoutBox near, E_BoxType kind, List<T_Reward>? rewards, double? kindChance = null)
    {
        if (Layer() is not { } layer)
        {
            return;
        }

        layer.FindChild(ObjectName)?.Destroy();
        var card = new SceneObject(layer.World, ObjectName);
        card.SetParent(layer, keepWorldPlacement: false);
        var box = card.AddComponent<LayoutBox>();
        box.AnchorMin = box.AnchorMax = Vector2.Zero;
        box.Pivot = Vector2.Zero;
        var back = card.AddComponent<UiImage>();
        back.sprite = ResMgr.Instance.Load<SpriteAtlas>("图片/界面")?.GetSprite("面板");
        back.borderLeft = back.borderRight = back.borderTop = back.borderBottom = 40f;
        back.borderScale = 0.6f;
        back.raycastTarget = false;

        var y = -Padding;
        var cost = BoxRewardPick.Cost(kind).ToString(CultureInfo.InvariantCulture);
        Label(card, KindName(kind) + "（" + cost + "棉签）", 30f, new Rgba(0.35f, 0.22f, 0.13f), TextAlignment.Center, Padding, y, Width - (2 * Padding), TitleHeight, bold: true);
        y -= TitleHeight;
        if (kindChance is { } k)
        {
            Label(card, "出现概率 " + Percent(k), 24f, new Rgba(0.55f, 0.4f, 0.28f), TextAlignment.Center, Padding, y, Width - (2 * Padding), RowHeight - 6f, bold: false);
            y -= RowHeight - 6f;
        }

        y -= Gap / 2f;
        var atlas = ResMgr.Instance.Load<SpriteAtlas>(RewardTipsItem.UnitAtlasPath);
        var odds = BoxRewardPick.Odds(rewards, kind);
        foreach (var (reward, chance) in odds)
        {
            if (chance <= 0d)
            {
                continue; // a reward the draw never reaches is not on offer
            }

            Row(card, atlas?.GetSprite(reward.f_jlname), reward.f_jlname + " ×" + reward.f_jlsl.ToString(CultureInfo.InvariantCulture), chance, y);
            y -= RowHeight;
        }

        var nothing = BoxRewardPick.NothingChance(odds);
        if (nothing > 1e-9)
        {
            Row(card, null, NothingText, nothing, y);
            y -= RowHeight;
        }

        var height = -y + Padding;
        box.SizeDelta = new Vector2(Width, height);
        box.AnchoredPosition = Place(near.Rect, new Vector2(Width, height));
    }

    /// <summary>Takes the card off the screen.</summary>
    public static void Hide() => Layer()?.FindChild(ObjectName)?.Destroy();

    /// <summary>Above the chest when it fits, else below; moved sideways to stay on the screen.</summary>
    public static Vector2 Place(LayoutRect chest, Vector2 size)
    {
        var x = Math.Clamp(chest.Center.X - (size.X / 2f), 8f, ScreenWidth - size.X - 8f);
        var y = chest.YMax + 8f + size.Y <= ScreenHeight ? chest.YMax + 8f : Math.Max(8f, chest.Y - 8f - size.Y);
        return new Vector2(x, y);
    }

    private static SceneObject? Layer() => UIMgr.Instance.GetLayerFather(E_UILayer.System);

    private static void Row(SceneObject card, Sprite? picture, string name, double chance, float y)
    {
        var left = Padding;
        if (picture is not null)
        {
            var icon = new SceneObject(card.World, "图");
            icon.SetParent(card, keepWorldPlacement: false);
            Place(icon.AddComponent<LayoutBox>(), left, y - 2f, RowHeight - 4f, RowHeight - 4f);
            var image = icon.AddComponent<UiImage>();
            image.sprite = picture;
            image.raycastTarget = false;
        }

        left += RowHeight + 4f;
        var ink = new Rgba(0.35f, 0.22f, 0.13f);
        Label(card, name, 24f, ink, TextAlignment.Left, left, y, Width - left - Padding - 90f, RowHeight, bold: false);
        Label(card, Percent(chance), 26f, new Rgba(0.85f, 0.35f, 0.2f), TextAlignment.Right, Width - Padding - 90f, y, 90f, RowHeight, bold: true);
    }

    private static void Label(SceneObject card, string text, float size, Rgba colour, TextAlignment alignment, float x, float y, float width, float height, bool bold)
    {
        var obj = new SceneObject(card.World, "字");
        obj.SetParent(card, keepWorldPlacement: false);
        Place(obj.AddComponent<LayoutBox>(), x, y, width, height);
        var label = obj.AddComponent<UiText>();
        label.text = text;
        label.fontSize = size;
        label.color = colour;
        label.alignment = alignment;
        label.bold = bold;
        label.wrap = false;
        label.richText = false;
        label.raycastTarget = false;
    }

    // A box hung from the card's top left corner, (x, y) being its own top left corner.
    private static void Place(LayoutBox box, float x, float y, float width, float height)
    {
        box.AnchorMin = box.AnchorMax = new Vector2(0f, 1f);
        box.Pivot = new Vector2(0f, 1f);
        box.AnchoredPosition = new Vector2(x, y);
        box.SizeDelta = new Vector2(width, height);
    }
}
