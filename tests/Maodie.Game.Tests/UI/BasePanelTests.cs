/*
 * Builds small object trees from templates, adds APanel to them, and checks two things BasePanel
 * does with the widgets: the index by object name in Controls, and the routing of clicks, slider
 * moves and toggles to the panel's handlers. The handlers called show up as lines in
 * RecordingPanel.Journal, which is static and therefore shared between tests. No frame is stepped
 * here, so indexing and routing must both work at once.
 */
using Maodie.Engine;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.Framework.UI;
using Maodie.Tests;
using static Maodie.Game.Tests.UI.PanelTemplates;

namespace Maodie.Game.Tests.UI;

public sealed class BasePanelTests : HostTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this empties the shared journal before every
    /// one.
    /// </summary>
    public BasePanelTests() => RecordingPanel.Journal.Clear();

    private static List<string> Journal => RecordingPanel.Journal;

    /// <summary>
    /// Taken from the panel's own list, so a name added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> DefaultNames => new(BasePanel.DefaultNames);

    /// <summary>Makes the tree and adds the panel class, as the UI manager does for a template without it.</summary>
    private static APanel Make(TemplateNode root)
    {
        // The tree is complete before the panel class is added, so the children are there when the
        // panel looks for its widgets.
        var obj = Runtime.World.Instantiate(new Template(root));
        return obj.AddComponent<APanel>();
    }

    [Theory]
    [MemberData(nameof(DefaultNames))]
    public void A_button_named_like_a_kit_part_is_not_indexed_and_its_clicks_reach_no_handler(string name)
    {
        // The second button has an ordinary name and shows that indexing works at all, so the
        // missing entry is due to the name.
        var panel = Make(Box("APanel").Child(Button(name)).Child(Button("btn好")));
        var button = panel.Owner.FindChild(name)!.GetComponent<UiButton>()!;

        button.Click();

        Assert.False(panel.Controls.ContainsKey(name));
        Assert.True(panel.Controls.ContainsKey("btn好"));
        Assert.Empty(Journal);
    }

    [Fact]
    public void The_kit_part_names_are_the_fourteen_in_their_order()
    {
        Assert.Equal(
            ["Image", "Text", "RawImage", "Background", "Checkmark", "Label", "Text (Legacy)", "Arrow", "Placeholder", "Fill", "Handle", "Viewport", "Scrollbar Horizontal", "Scrollbar Vertical"],
            BasePanel.DefaultNames);
    }

    [Fact]
    public void Of_two_objects_with_one_name_the_first_in_tree_order_is_indexed_and_only_it_is_routed()
    {
        // Tree order is depth first: the button inside 组 comes before the one that follows 组,
        // although it lies deeper.
        var panel = Make(Box("APanel")
            .Child(Box("组").Child(Button("btn重复")))
            .Child(Button("btn重复")));
        var first = panel.Owner.FindChild("组/btn重复")!.GetComponent<UiButton>()!;
        var second = panel.Owner.FindChild("btn重复")!.GetComponent<UiButton>()!;

        // The later button is clicked first, so if it were routed too the journal would hold two
        // lines instead of one.
        second.Click();
        first.Click();

        Assert.Same(first, panel.Controls["btn重复"]);
        Assert.Equal(["click btn重复"], Journal);
    }

    [Fact]
    public void An_object_with_a_button_and_an_image_is_indexed_once_as_the_button()
    {
        var panel = Make(Box("APanel").Child(Button("btn开始游戏")));

        Assert.IsType<UiButton>(panel.Controls["btn开始游戏"]);
        // A name leads to one widget only; the image on the same object cannot be reached through
        // it, and asking for it gives null.
        Assert.Null(panel.GetControl<UiImage>("btn开始游戏"));
    }

    [Fact]
    public void Buttons_sliders_and_toggles_reach_their_handlers_by_name_inactive_ones_included()
    {
        var panel = Make(Box("APanel")
            .Child(Button("btn开始"))
            .Child(Box("sld音量").With<UiImage>().With<UiSlider>())
            .Child(new TemplateNode("关着的") { Active = false }.Child(Box("tog音乐").With<UiImage>().With<UiToggle>())));
        var toggle = panel.Owner.FindChild("关着的/tog音乐")!.GetComponent<UiToggle>()!;

        panel.GetControl<UiButton>("btn开始")!.Click();
        // Setting the value from code reaches the handler just as a click does, with the new value
        // passed along.
        panel.GetControl<UiSlider>("sld音量")!.Value = 0.25f;
        toggle.IsOn = false;

        Assert.Same(toggle, panel.Controls["tog音乐"]);
        Assert.Equal(["click btn开始", "slider sld音量 0.25", "toggle tog音乐 False"], Journal);
    }

    [Fact]
    public void Texts_images_scroll_views_inputs_and_drop_downs_are_indexed_without_routing()
    {
        // The root carries an image as well, which puts the panel's own name in the index.
        var panel = Make(Box("APanel").With<UiImage>()
            .Child(Box("txt标题").With<UiText>())
            .Child(Box("img图").With<UiImage>())
            .Child(Box("sv列表").With<UiScrollView>())
            .Child(Box("input名字").With<UiInputField>())
            .Child(Box("dd难度").With<UiDropdown>()));

        Assert.IsType<UiText>(panel.Controls["txt标题"]);
        Assert.IsType<UiImage>(panel.Controls["img图"]);
        Assert.IsType<UiScrollView>(panel.Controls["sv列表"]);
        Assert.IsType<UiInputField>(panel.Controls["input名字"]);
        Assert.IsType<UiDropdown>(panel.Controls["dd难度"]);
        Assert.IsType<UiImage>(panel.Controls["APanel"]); // the panel's own object counts too
    }

    /// <summary>
    /// The first name exists but belongs to a text, the second does not exist at all. Each gives
    /// its own message, and comparing the whole error list shows that nothing else was logged.
    /// </summary>
    [Theory]
    [InlineData("txt标题", "不存在对应名字txt标题类型为UiButton的组件")]
    [InlineData("txt没有", "不存在对应名字txt没有的组件")]
    public void Asking_for_a_widget_of_another_kind_or_a_missing_name_logs_and_gives_nothing(string name, string error)
    {
        var panel = Make(Box("APanel").Child(Box("txt标题").With<UiText>()));

        Assert.Null(panel.GetControl<UiButton>(name));

        Assert.Equal([error], Logs.Errors);
    }
}
