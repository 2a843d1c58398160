/*
 * Loads each shipped panel and item template from its bundle and checks that it holds the objects
 * and widgets listed for it. Screens feeds one row per template to the theory, which attaches a
 * ProbePanel to the loaded object and compares the probe's widget index with the list. A listed
 * name also encodes the check: KindOf turns its prefix into a widget type, while a slash or a
 * closing bracket asks only that the object exists. A separate fact looks at the tip panel as
 * loaded, before any step has run.
 */
using Maodie.Engine;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.Framework.AB;
using Maodie.Game.Framework.UI;
using Maodie.Tests;

namespace Maodie.Game.Tests.UI;

/// <summary>Every panel and item the game ships loads from its bundle and carries the widgets its screen uses.</summary>
public sealed class ShippedTemplateTests : HostTest
{
    public ShippedTemplateTests()
    {
    }

    /// <summary>Bundle, template, and the widget names (by kind prefix) and other objects the screen's code reaches.</summary>
    public static TheoryData<string, string, string[]> Screens => new()
    {
        { "ui", "GamePanel", ["txt关卡数", "txt波数", "txt绿钥匙数量", "img钥匙图片", "txt提示", "sv奖励提示", "btn暂停", "btn快速充能", "btn召唤太阳", .. Slots("耄耋槽", 9), "宝箱按钮/宝箱1/imgCold", "宝箱按钮/宝箱2/imgCold", "宝箱按钮/宝箱3/imgCold"] },
        { "ui", "ReadyPanel", ["sv图鉴", "txt基地等级", "txt基地Buff", "txt基地血量", "img升级棉签图片", "txt升级棉签", "txt兵种名", "txt兵种描述", "txt攻击力", "txt攻速", "txt技能", "txt剩余棉签", "img基地图片", "img兵种图片", "txt按钮文字", "btn升级伙伴", "btn返回主页面", "btn进入关卡", "btn广告全开", "btn换一批", .. Slots("宝箱槽", 3)] },
        { "ui", "BeginPanel", ["btn开始游戏", "btn设置", "btn开发", "btn退出"] },
        { "ui", "ChooseLevelPanel", ["txt玩家等级数字", "txt绿钥匙数量", "img经验", "btn返回", "btn进入难度", .. Slots("难度槽", 11)] },
        { "ui", "SettingPanel", ["btn继续游戏", "btn返回首页", "tog音乐", "tog音效"] },
        { "ui", "KaifaPanel", ["btn关闭"] },
        { "ui", "TipPanel", ["txtTips1", "txtTips2", "txtTips3", "txtTips4"] },
        { "ui", "SunPanel", [] },
        { "ui", "WinPanel", ["txt经验数字", "img经验", "txt玩家等级数字", "btn返回首页"] },
        { "ui", "SettlementPanel", ["txt标题", "img翅膀", "txt剩余棉签", "txt经验数字", "btn关卡", "btn返回主界面"] },
        { "uiitem", "maodieItem", ["txtNum", "imgIcon", "imgBK"] },
        { "uiitem", "LevelItem", ["txtName", "txtLock"] },
        { "uiitem", "boxItem", ["imgBox", "text:keyNum"] },
        { "uiitem", "奖励提示物件", ["txtNum", "imgReward"] },
        { "uiitem", "奖励提示物件1", ["txtNum", "imgReward"] },
        { "uiitem", "钥匙", ["txtNum"] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_shipped_template_loads_and_holds_every_widget_its_screen_needs(string bundle, string name, string[] needs)
    {
        // A template that is absent from its bundle fails here, before any widget is looked up.
        var made = ABMgr.Instance.LoadRes<SceneObject>(bundle, name);
        Assert.NotNull(made);
        made.SetParent(UIMgr.Instance.GetLayerFather(E_UILayer.Middle), keepWorldPlacement: false);
        // ProbePanel has empty ShowMe and HideMe, so it adds the index of BasePanel to any
        // template without running screen code.
        var probe = made.AddComponent<ProbePanel>();
        Host.Step(2);

        foreach (var need in needs)
        {
            // Names that are paths or end in "]" skip the kind check. "宝箱按钮/宝箱1/imgCold" therefore
            // only has to exist, although its last part starts with img.
            if (need.Contains('/', StringComparison.Ordinal) || need.EndsWith(']'))
            {
                // The bracket is cut off before the search, so "宝箱槽1]" looks for "宝箱槽1", first as
                // a child and then anywhere below the root.
                Assert.True(made.FindChild(need.TrimEnd(']')) is not null || made.FindDescendant(need.TrimEnd(']')) is not null, name + " has no object " + need);
                continue;
            }

            var (kind, widget) = KindOf(need);
            Assert.True(probe.Controls.TryGetValue(widget, out var control), name + " has no widget " + widget);
            // Assignable rather than exact, so a subclass of the expected widget type also passes.
            Assert.IsAssignableFrom(kind, control);
        }

        // Asking for the abstract base catches a shipped template that carries any of the
        // recording test panels.
        Assert.Null(made.GetComponent<RecordingPanel>());
        AssertNoErrors();
        Assert.Empty(Logs.Warnings);
    }

    [Fact]
    public void The_tip_panel_shows_its_closing_line_only_once_the_first_tip_is_typed()
    {
        var made = ABMgr.Instance.LoadRes<SceneObject>("ui", "TipPanel")!;

        // Read straight after loading, with no host step, so this is the state stored in the
        // template.
        Assert.False(made.FindDescendant("txtTips3")!.ActiveSelf);
        Assert.NotNull(made.GetComponent<UiImage>()); // a tap anywhere lands on the panel itself
    }

    // Slots are plain layout boxes, found by name; "]" marks an object that is not a widget.
    private static string[] Slots(string prefix, int count) =>
        Enumerable.Range(1, count).Select(i => prefix + i + "]").ToArray();

    /// <summary>
    /// Splits a listed name into the widget type to expect and the key to look up in the index.
    /// </summary>
    private static (Type Kind, string Name) KindOf(string need)
    {
        // Serves text widgets whose name lacks the txt prefix: "text:keyNum" gives UiText and the
        // key "keyNum", the five characters of the mark being dropped.
        if (need.StartsWith("text:", StringComparison.Ordinal))
        {
            return (typeof(UiText), need[5..]);
        }

        // No prefix here begins another, so the order of the arms does not matter. An unknown
        // prefix throws, which makes a mistyped row fail instead of passing unchecked.
        Type kind = need switch
        {
            _ when need.StartsWith("btn", StringComparison.Ordinal) => typeof(UiButton),
            _ when need.StartsWith("tog", StringComparison.Ordinal) => typeof(UiToggle),
            _ when need.StartsWith("txt", StringComparison.Ordinal) => typeof(UiText),
            _ when need.StartsWith("img", StringComparison.Ordinal) => typeof(UiImage),
            _ when need.StartsWith("sv", StringComparison.Ordinal) => typeof(UiScrollView),
            _ => throw new ArgumentException("no kind for " + need),
        };
        return (kind, need);
    }
}
