/*
 * Drives UIMgr through the life of a panel: asked for, loading, shown, hidden, shown again and
 * destroyed. The constructor puts two small templates into the panel bundle, and the recording
 * panels write their calls into one static journal, whose exact order most tests compare. A first
 * show finishes only as the host steps, so tests act before Host.Step to reach the loading state
 * and after it to reach an existing panel. The remaining tests cover the canvas layers and the
 * adding of pointer listeners.
 */
using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.Framework.UI;
using Maodie.Tests;

namespace Maodie.Game.Tests.UI;

public sealed class UIMgrTests : HostTest
{
    public UIMgrTests()
    {
        // The journal is static and outlives each test instance, so entries of an earlier test
        // would break the exact comparisons below.
        RecordingPanel.Journal.Clear();
        // Templates are registered under the class name, the name a show looks for. MissingPanel
        // is left out on purpose, which gives the failed load its test case.
        Runtime.Assets.AddToBundle(UIMgr.PanelBundle, nameof(APanel), PanelTemplates.Simple(nameof(APanel), "btnA"));
        Runtime.Assets.AddToBundle(UIMgr.PanelBundle, nameof(BPanel), PanelTemplates.Simple(nameof(BPanel), "btnB"));
    }

    private static UIMgr UI => UIMgr.Instance;

    private static List<string> Journal => RecordingPanel.Journal;

    /// <summary>
    /// Inactive objects are counted too, so a hidden duplicate of a panel cannot go unnoticed.
    /// </summary>
    private static int Made<T>()
        where T : class => Runtime.World.FindComponents<T>(includeInactive: true).Count;

    // ---------------- the root ----------------

    [Fact]
    public void The_root_is_made_from_the_resources_with_four_layers_in_order_and_survives_scene_changes()
    {
        var canvas = UI.Canvas;

        Assert.Equal(["Bottom", "Middle", "Top", "System"], canvas.Owner.Children.Select(c => c.Name));
        for (var i = 0; i < 4; i++)
        {
            // Layer numbers and enum values must match: value 0 is Bottom and value 3 is System,
            // in the order of the children checked above.
            Assert.Same(canvas.GetLayer(i), UI.GetLayerFather((E_UILayer)i));
        }

        // Four is one past the last layer. The lookup answers null here, whereas ShowPanel falls
        // back to the middle layer for such a value.
        Assert.Null(UI.GetLayerFather((E_UILayer)4));
        Assert.NotNull(UI.UICamera);
        Assert.NotNull(UI.EventSystem);

        UI.ShowPanel<APanel>();
        Host.Step(3);
        // The panel is already on the canvas when the scene changes, so its survival is tested
        // along with that of the root, camera and event system.
        Runtime.World.ChangeScene("游戏场景", 1);
        Host.Step(1);

        Assert.False(canvas.Owner.IsDestroyed);
        Assert.False(UI.UICamera!.Owner.IsDestroyed);
        Assert.False(UI.EventSystem!.Owner.IsDestroyed);
        Assert.NotNull(UI.GetPanel<APanel>());
        AssertNoErrors();
    }

    [Fact]
    public void A_panel_on_a_higher_layer_takes_the_touch_in_front_of_a_lower_one()
    {
        UI.ShowPanel<APanel>(E_UILayer.Middle);
        UI.ShowPanel<BPanel>(E_UILayer.Top);
        Host.Step(3);
        // Boxes must have their places before a hit test can compare a point with them.
        UI.Canvas.Layout();

        // Both templates centre a button of the same size, so the buttons cover each other and
        // only the layer order decides which one is hit.
        var hit = UI.Canvas.HitTest(new Vector2(960f, 540f));

        Assert.Equal("btnB", hit!.Owner.Name);
        Assert.Same(UI.GetLayerFather(E_UILayer.Top), UI.GetPanel<BPanel>()!.Owner.Parent);
    }

    // ---------------- showing while the template loads ----------------

    [Fact]
    public void Two_shows_before_the_template_arrives_make_one_panel_shown_once_then_both_callbacks_in_order()
    {
        // The comparison inside the callback proves that the panel is already registered when
        // callbacks run, not merely passed along.
        UI.ShowPanel<APanel>(callBack: p => Journal.Add("first " + (p == UI.GetPanel<APanel>())));
        UI.ShowPanel<APanel>(callBack: _ => Journal.Add("second"));
        Assert.Null(UI.GetPanel<APanel>());

        Host.Step(3);

        Assert.Equal(["APanel.ShowMe", "first True", "second"], Journal);
        Assert.Equal(1, Made<APanel>());
        // ControlsAtShow starts at -1 and an empty index would give 0, so a positive count means
        // that btnA was indexed before ShowMe ran.
        Assert.True(UI.GetPanel<APanel>()!.ControlsAtShow > 0); // the index is built before the first show
        Assert.Same(UI.GetLayerFather(E_UILayer.Middle), UI.GetPanel<APanel>()!.Owner.Parent);
    }

    [Fact]
    public void Hidden_before_it_arrives_the_template_is_dropped_and_a_later_show_loads_again()
    {
        UI.ShowPanel<APanel>(callBack: _ => Journal.Add("callback"));
        // Hiding during the load cancels the request together with its waiting callback, so
        // neither ShowMe nor HideMe is recorded.
        UI.HidePanel<APanel>();
        Host.Step(3);

        Assert.Empty(Journal);
        Assert.Equal(0, Made<APanel>());
        // Probes for a leftover entry. An existing panel would run this callback at once and a
        // loading one would queue it, so it would show up here or in the journal compared after
        // the next load.
        UI.GetPanel<APanel>(_ => Journal.Add("entry still there"));
        Assert.Empty(Journal);

        UI.ShowPanel<APanel>();
        Host.Step(3);
        Assert.Equal(["APanel.ShowMe"], Journal);
        Assert.Equal(1, Made<APanel>());
    }

    [Fact]
    public void Show_hide_show_before_arrival_gives_one_shown_panel_and_only_the_second_callback()
    {
        // This callback belongs to the request that the hide cancels, so only the one given with
        // the second show may run.
        UI.ShowPanel<APanel>(callBack: _ => Journal.Add("first"));
        UI.HidePanel<APanel>();
        UI.ShowPanel<APanel>(callBack: _ => Journal.Add("second"));
        Host.Step(3);

        Assert.Equal(["APanel.ShowMe", "second"], Journal);
        Assert.Equal(1, Made<APanel>());
        Assert.True(UI.GetPanel<APanel>()!.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void A_callback_asked_for_while_loading_runs_after_the_show_with_the_new_panel()
    {
        UI.ShowPanel<APanel>();
        APanel? got = null;
        // Unlike the callbacks above, this one is queued through GetPanel, which accepts it
        // because a load is under way.
        UI.GetPanel<APanel>(p =>
        {
            got = p;
            Journal.Add("got");
        });
        Host.Step(3);

        Assert.Equal(["APanel.ShowMe", "got"], Journal);
        Assert.Same(UI.GetPanel<APanel>(), got);
    }

    [Fact]
    public void A_template_that_does_not_arrive_is_logged_and_a_later_show_asks_for_it_again()
    {
        UI.ShowPanel<MissingPanel>(callBack: _ => Journal.Add("never"));
        Host.Step(3);
        // The count is taken between the two shows. It must grow again after the second, which
        // proves that the failed load left no entry that would swallow a new request.
        var errors = Logs.Errors.Count();

        UI.ShowPanel<MissingPanel>();
        Host.Step(3);

        Assert.True(errors >= 1);
        Assert.True(Logs.Errors.Count() > errors);
        Assert.Empty(Journal);
        Assert.Null(UI.GetPanel<MissingPanel>());
    }

    // ---------------- existing panels ----------------

    [Fact]
    public void Hiding_calls_hide_while_active_then_switches_off_and_a_new_show_switches_on_and_shows_again()
    {
        UI.ShowPanel<APanel>();
        Host.Step(3);
        var panel = UI.GetPanel<APanel>()!;

        UI.HidePanel<APanel>();
        Assert.False(panel.Owner.ActiveSelf);
        // A hidden panel still counts as existing, so the callback runs at once and does not
        // switch the panel on.
        UI.GetPanel<APanel>(p => Journal.Add("callback on hidden, active=" + p.Owner.ActiveSelf));
        Assert.Same(panel, UI.GetPanel<APanel>());

        // No host step follows: an existing panel is switched on, shown and passed to the callback
        // within this call.
        UI.ShowPanel<APanel>(callBack: p => Journal.Add("shown again, active=" + p.Owner.ActiveSelf));

        Assert.Equal(["APanel.ShowMe", "APanel.HideMe active=True", "callback on hidden, active=False", "APanel.ShowMe", "shown again, active=True"], Journal);
        Assert.Equal(1, Made<APanel>());
    }

    [Fact]
    public void Showing_a_shown_panel_shows_it_again_and_hiding_a_hidden_one_hides_it_again()
    {
        UI.ShowPanel<APanel>();
        Host.Step(3);

        UI.ShowPanel<APanel>();
        UI.HidePanel<APanel>();
        UI.HidePanel<APanel>();

        // Neither call is filtered by the current state. The last entry says active=False because
        // the first hide had already switched the panel off.
        Assert.Equal(["APanel.ShowMe", "APanel.ShowMe", "APanel.HideMe active=True", "APanel.HideMe active=False"], Journal);
    }

    [Fact]
    public void An_existing_panel_stays_on_the_layer_it_was_made_on()
    {
        UI.ShowPanel<APanel>(E_UILayer.Middle);
        Host.Step(3);

        // The layer argument matters only when the panel is made, so a later show with Top does
        // not move it.
        UI.ShowPanel<APanel>(E_UILayer.Top);

        Assert.Same(UI.GetLayerFather(E_UILayer.Middle), UI.GetPanel<APanel>()!.Owner.Parent);
    }

    [Fact]
    public void A_layer_outside_the_four_places_the_panel_on_the_middle_layer()
    {
        // Nine names no layer, yet the panel must still get a parent.
        UI.ShowPanel<APanel>((E_UILayer)9);
        Host.Step(3);

        Assert.Same(UI.GetLayerFather(E_UILayer.Middle), UI.GetPanel<APanel>()!.Owner.Parent);
    }

    [Fact]
    public void Destroying_a_panel_forgets_it_and_the_next_show_makes_a_new_one()
    {
        UI.ShowPanel<APanel>();
        Host.Step(3);
        var first = UI.GetPanel<APanel>()!;

        // Destroying still runs HideMe first, while the panel is active, and the object is gone
        // when the call returns.
        UI.HidePanel<APanel>(isDestory: true);
        Assert.True(first.Owner.IsDestroyed);
        Assert.Null(UI.GetPanel<APanel>());

        UI.ShowPanel<APanel>();
        Host.Step(3);
        Assert.NotSame(first, UI.GetPanel<APanel>());
        Assert.Equal(["APanel.ShowMe", "APanel.HideMe active=True", "APanel.ShowMe"], Journal);
    }

    [Fact]
    public void A_panel_never_asked_for_is_not_there_and_its_callbacks_are_dropped()
    {
        // With neither a panel nor a load under way there is nothing to wait for, so the callback
        // is dropped rather than kept for a later show.
        UI.GetPanel<APanel>(_ => Journal.Add("never"));
        UI.HidePanel<APanel>();
        Host.Step(3);

        Assert.Null(UI.GetPanel<APanel>());
        Assert.Empty(Journal);
        Assert.Equal(0, Made<APanel>());
        AssertNoErrors();
    }

    [Fact]
    public void A_template_that_carries_the_panel_class_keeps_its_own_component()
    {
        // Takes the place of the plain BPanel template from the constructor. Its root already has
        // a BPanel, so adding another without looking would leave two components, and two panels
        // could answer.
        var template = new Template(new TemplateNode(nameof(BPanel)).With<LayoutBox>().With<BPanel>().Child(PanelTemplates.Button("btnB")), nameof(BPanel));
        Runtime.Assets.AddToBundle(UIMgr.PanelBundle, nameof(BPanel), template);

        UI.ShowPanel<BPanel>();
        Host.Step(3);

        Assert.Single(UI.GetPanel<BPanel>()!.Owner.GetComponents<BPanel>());
        Assert.Equal(["BPanel.ShowMe"], Journal);
    }

    [Fact]
    public void A_custom_listener_adds_a_trigger_holder_once_and_appends_to_it()
    {
        var obj = Runtime.World.Create("item");
        var image = obj.AddComponent<UiImage>();
        var calls = new List<string>();

        UIMgr.AddCustomEventListener(image, PointerEventKind.Click, _ => calls.Add("one"));
        UIMgr.AddCustomEventListener(image, PointerEventKind.Click, _ => calls.Add("two"));
        // The event data may be null here because both listeners ignore their argument.
        obj.GetComponent<PointerTrigger>()!.PointerClick(default!);

        // The second registration must reuse the trigger made by the first, and listeners run in
        // the order they were added.
        Assert.Single(obj.GetComponents<PointerTrigger>());
        Assert.Equal(["one", "two"], calls);
    }
}
