using System.Globalization;
using Maodie.Engine.Input;
using Maodie.Engine.Rendering;
using Maodie.Engine.UI;
using Maodie.Game.Framework.Res;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI物件;
using Maodie.Game.游戏逻辑.统计;

namespace Maodie.Game.游戏逻辑.UI面板;

/// <summary>
/// The second page of the result panels: the battle's length and the cotton swabs it earned, then for each of
/// the player's kinds the units placed and lost and the damage done, the base last. Opened from the result panel
/// in front of it and closed back to it.
/// </summary>
public sealed class BattleStatsPanel : BasePanel
{
    /// <summary>Rows of the template: one a kind.</summary>
    public const int RowCount = 10;

    public const string BaseName = "基地";

    private const float HeadingHeight = 262f;
    private const float RowHeight = 54f;
    private const float FootHeight = 150f;

    private readonly List<Row> rows = [];
    private LayoutBox? frame;
    private UiText? txt概要;
    private UiText? txt无;

    /// <summary>The texts shown in the rows in use, each as name, placed, lost, damage.</summary>
    public IReadOnlyList<string[]> ShownRows =>
        rows.Where(r => r.Holder.ActiveSelf).Select(r => new[] { r.Name?.text ?? "", r.Placed?.text ?? "", r.Lost?.text ?? "", r.Damage?.text ?? "" }).ToList();

    public string Summary => txt概要?.text ?? "";

    /// <summary>"1分05秒", or "42秒" under a minute: the battle's game time, whole seconds.</summary>
    public static string Length(double seconds)
    {
        var whole = (long)Math.Max(0, Math.Floor(seconds));
        return whole < 60
            ? whole.ToString(CultureInfo.InvariantCulture) + "秒"
            : (whole / 60).ToString(CultureInfo.InvariantCulture) + "分" + (whole % 60).ToString("D2", CultureInfo.InvariantCulture) + "秒";
    }

    /// <summary>The player's kinds that came onto the field or dealt damage, in the order they first came; the base last.</summary>
    public static List<KindTally> Shown(BattleStatsMgr stats)
    {
        var list = stats.Player.Where(t => !t.IsBase && (t.Placed > 0 || t.DamageDone > 0)).ToList();
        list.AddRange(stats.Player.Where(t => t.IsBase && t.DamageDone > 0));
        return list;
    }

    public override void ShowMe()
    {
        var stats = BattleStatsMgr.Instance;
        if (txt概要 is not null)
        {
            txt概要.text = "战斗时长 " + Length(stats.Seconds) + "   ·   获得棉签 " + stats.SwabsEarned.ToString(CultureInfo.InvariantCulture);
        }

        var shown = Shown(stats);
        var atlas = ResMgr.Instance.Load<SpriteAtlas>(RewardTipsItem.UnitAtlasPath);
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            row.Holder.SetActive(i < shown.Count);
            if (i >= shown.Count)
            {
                continue;
            }

            var t = shown[i];
            Set(row.Name, t.IsBase ? BaseName : t.Name);
            Set(row.Placed, t.IsBase ? "—" : t.Placed.ToString(CultureInfo.InvariantCulture));
            Set(row.Lost, t.IsBase ? "—" : t.Lost.ToString(CultureInfo.InvariantCulture));
            Set(row.Damage, t.DamageDone.ToString("N0", CultureInfo.InvariantCulture));
            if (row.Icon is not null)
            {
                var sprite = t.IsBase ? null : atlas?.GetSprite(t.Name);
                row.Icon.sprite = sprite;
                row.Icon.Owner.SetActive(sprite is not null);
            }
        }

        txt无?.Owner.SetActive(shown.Count == 0);

        // The page is as tall as its rows: the heading above them, the button below.
        if (frame is not null)
        {
            var used = Math.Clamp(shown.Count, 1, rows.Count);
            frame.SizeDelta = new System.Numerics.Vector2(frame.SizeDelta.X, HeadingHeight + (used * RowHeight) + FootHeight);
        }
    }

    public override void HideMe()
    {
    }

    /// <summary>Esc and Enter close the page; no key reaches the result panel behind while it is open.</summary>
    public override bool PressKey(Key key)
    {
        if (key is Key.Escape or Key.Enter)
        {
            UIMgr.Instance.HidePanel<BattleStatsPanel>();
        }

        return true;
    }

    protected override void ClickBtn(string btnName)
    {
        if (btnName == "btn返回")
        {
            UIMgr.Instance.HidePanel<BattleStatsPanel>();
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        frame = Owner.FindDescendant("统计框")?.GetComponent<LayoutBox>();
        txt概要 = Owner.FindDescendant("txt概要")?.GetComponent<UiText>();
        txt无 = Owner.FindDescendant("txt无")?.GetComponent<UiText>();
        for (var i = 1; i <= RowCount && Owner.FindDescendant("行" + i.ToString(CultureInfo.InvariantCulture)) is { } holder; i++)
        {
            rows.Add(new Row(
                holder,
                holder.FindDescendant("img图标")?.GetComponent<UiImage>(),
                holder.FindDescendant("txt名称")?.GetComponent<UiText>(),
                holder.FindDescendant("txt放置")?.GetComponent<UiText>(),
                holder.FindDescendant("txt损失")?.GetComponent<UiText>(),
                holder.FindDescendant("txt伤害")?.GetComponent<UiText>()));
        }
    }

    private static void Set(UiText? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }

    private sealed record Row(Engine.Scene.SceneObject Holder, UiImage? Icon, UiText? Name, UiText? Placed, UiText? Lost, UiText? Damage);
}
