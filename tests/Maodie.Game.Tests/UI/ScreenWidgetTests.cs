using System.Reflection;
using Maodie.Engine.Animation;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.Framework.AB;
using Maodie.Game.Framework.UI;
using Maodie.Game.游戏逻辑.UI物件;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Tests;

namespace Maodie.Game.Tests.UI;

/// <summary>
/// The shipped templates of the screens around the battle and their list items, each made with its own
/// panel class: every widget the class finds by name (its public widget fields, filled by name when it is
/// created) is there and of the kind the field wants, every button its code handles is a button whose look
/// is its own visible picture, every slot it fills is there, and nothing lies off the screen.
/// </summary>
public sealed class ScreenWidgetTests : HostTest
{
    /// <summary>Bundle, template, the panel class, the buttons its code handles, and its slots (prefix and count).</summary>
    public static TheoryData<string, string, Type, string[], string, int> Screens => new()
    {
        { "ui", "BeginPanel", typeof(BeginPanel), ["btn开始游戏", "btn设置", "btn开发", "btn退出"], "", 0 },
        { "ui", "ChooseLevelPanel", typeof(ChooseLevelPanel), ["btn返回", "btn进入难度"], ChooseLevelPanel.SlotPrefix, 11 },
        { "ui", "ReadyPanel", typeof(ReadyPanel), ["btn升级伙伴", "btn返回主页面", "btn进入关卡", "btn广告全开", "btn换一批"], ReadyPanel.SlotPrefix, 3 },
        { "ui", "TipPanel", typeof(TipPanel), [], "", 0 },
        { "ui", "KaifaPanel", typeof(KaifaPanel), ["btn关闭"], "", 0 },
        { "ui", "SettingPanel", typeof(SettingPanel), ["btn继续游戏", "btn返回首页"], "", 0 },
        { "ui", "SettlementPanel", typeof(SettlementPanel), ["btn关卡", "btn返回主界面"], "", 0 },
        { "ui", "WinPanel", typeof(WinPanel), ["btn返回首页"], "", 0 },
        { "ui", "SunPanel", typeof(SunPanel), [], "", 0 },
        { "uiitem", "LevelItem", typeof(LevelItem), [], "", 0 },
        { "uiitem", "boxItem", typeof(BoxItem), [], "", 0 },
        { "uiitem", "奖励提示物件1", typeof(RewardTipsItem), [], "", 0 },
        { "uiitem", "maodieItem", typeof(MaodieItem), [], "", 0 },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_widget_the_panel_class_looks_up_is_in_its_template_with_the_right_kind(string bundle, string name, Type panelClass, string[] buttons, string slotPrefix, int slots)
    {
        var (made, panel) = Make(bundle, name, panelClass);

        foreach (var field in WidgetFields(panelClass))
        {
            var widget = field.GetValue(panel) as Component;
            Assert.True(widget is not null, $"{name}: {panelClass.Name}.{field.Name} found nothing");
            Assert.IsAssignableFrom(field.FieldType, widget);

            // Widgets are looked up by their field's name; the rest are components of the item itself.
            Assert.True(widget.Owner.Name == field.Name || widget.Owner == made, $"{name}: {field.Name} is on \"{widget.Owner.Name}\"");
        }

        foreach (var button in buttons)
        {
            var widget = panel.GetControl<UiButton>(button);
            Assert.True(widget is not null, $"{name} has no button {button}");
            var look = Assert.IsType<UiImage>(widget.targetGraphic, exactMatch: false);
            Assert.Same(widget.Owner, look.Owner);
            Assert.NotNull(look.sprite);
            Assert.True(look.raycastTarget && look.color.A > 0.5f, $"{name}: {button} is not a visible picture that takes the pointer");
        }

        var slotList = panelClass.GetFields(BindingFlags.Public | BindingFlags.Instance).SingleOrDefault(f => f.FieldType == typeof(List<LayoutBox>));
        if (slots > 0)
        {
            var found = (List<LayoutBox>)slotList!.GetValue(panel)!;
            Assert.Equal(Enumerable.Range(1, slots).Select(i => slotPrefix + i), found.Select(s => s.Owner.Name));
        }

        AssertNoErrors();
        Assert.Empty(Logs.Warnings);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Nothing_of_a_screen_lies_off_the_screen(string bundle, string name, Type panelClass, string[] buttons, string slotPrefix, int slots)
    {
        _ = (buttons, slotPrefix, slots);
        var (made, _) = Make(bundle, name, panelClass);
        if (bundle != "ui")
        {
            // An item is laid out where its screen puts it.
            return;
        }

        UIMgr.Instance.Canvas.Layout();
        foreach (var graphic in made.GetComponentsInChildren<UiGraphic>())
        {
            // What a clip above the graphic cuts off (a list's items past its viewport) is not drawn.
            var (x0, y0, x1, y1) = (graphic.Box.Rect.X, graphic.Box.Rect.Y, graphic.Box.Rect.XMax, graphic.Box.Rect.YMax);
            for (var o = graphic.Owner.Parent; o is not null; o = o.Parent)
            {
                if (o.GetComponent<UiClip>() is not null && o.GetComponent<LayoutBox>() is { } clip)
                {
                    (x0, y0, x1, y1) = (MathF.Max(x0, clip.Rect.X), MathF.Max(y0, clip.Rect.Y), MathF.Min(x1, clip.Rect.XMax), MathF.Min(y1, clip.Rect.YMax));
                }
            }

            if (x1 <= x0 || y1 <= y0)
            {
                continue;
            }

            Assert.True(x0 >= -0.5f && y0 >= -0.5f && x1 <= 1920.5f && y1 <= 1080.5f, $"{name}: \"{graphic.Owner.Name}\" lies at {graphic.Box.Rect}");
        }
    }

    [Fact]
    public void The_card_controller_has_the_two_bools_the_card_sets()
    {
        var (_, panel) = Make("uiitem", "LevelItem", typeof(LevelItem));
        var controller = ((LevelItem)panel).animator!.controller;

        Assert.NotNull(controller);
        Assert.False(controller.Bools[LevelItem.LockParameter]);
        Assert.False(controller.Bools[LevelItem.SelectParameter]);
    }

    [Fact]
    public void The_information_panel_shows_the_version_of_the_running_executable()
    {
        KaifaPanel? shown = null;
        UIMgr.Instance.ShowPanel<KaifaPanel>(callBack: p => shown = p);
        Assert.True(Host.RunUntil(() => shown is not null, maxFrames: 60));

        Assert.Equal(KaifaPanel.VersionPrefix + KaifaPanel.GameVersion, shown!.txt版本!.text);
        Assert.DoesNotContain('+', KaifaPanel.GameVersion);
        AssertNoErrors();
    }

    [Fact]
    public void The_window_icon_ships_as_a_picture_of_its_own_in_the_resources()
    {
        var file = Path.Combine(Host.Folders.ReadOnlyFolder, "Resources", "图片", "图标.png");
        Assert.True(File.Exists(file), file);

        var icon = Engine.Runtime.Resources.Load<Texture>("图片/图标");
        Assert.NotNull(icon);
        Assert.Equal((256, 256), (icon.Width, icon.Height));
    }

    /// <summary>The public fields of a panel class that hold a component: what its creation fills in.</summary>
    private static IEnumerable<FieldInfo> WidgetFields(Type panelClass) =>
        panelClass.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => typeof(Component).IsAssignableFrom(f.FieldType));

    /// <summary>The template made under the middle layer, with its panel class as the UI manager gives it one.</summary>
    private (SceneObject Made, BasePanel Panel) Make(string bundle, string name, Type panelClass)
    {
        var made = ABMgr.Instance.LoadRes<SceneObject>(bundle, name);
        Assert.NotNull(made);
        made.SetParent(UIMgr.Instance.GetLayerFather(E_UILayer.Middle), keepWorldPlacement: false);
        var panel = (BasePanel)(made.Components.FirstOrDefault(panelClass.IsInstanceOfType) ?? made.AddComponent(panelClass));
        Host.Step(1);
        return (made, panel);
    }
}
