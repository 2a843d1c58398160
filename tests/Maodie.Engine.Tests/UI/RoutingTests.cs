/*
 * Checks which object receives a press, and what buttons, pointer triggers and the input flags
 * make of it. The Button helper builds a panel with a button that writes its name to a shared
 * list, so the list shows who was clicked and in what order. Tests feed touches or mouse moves at
 * canvas points and read the results directly after, since Touch, Tap and MoveMouse need no
 * separate Host.Step. Setting the mouse position on Host.Input alone does need one.
 */
using Maodie.Engine.Input;
using Maodie.Engine.Rendering;
using Maodie.Engine.UI;

namespace Maodie.Engine.Tests.UI;

public sealed class RoutingTests : UiTest
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so the list starts empty every
    /// time.
    /// </summary>
    private readonly List<string> clicks = [];

    /// <summary>
    /// The recording listener is added first and so runs ahead of listeners that a test adds later.
    /// The position is the button's centre: at (500, 500) the default size covers x 400 to 600 and
    /// y 450 to 550.
    /// </summary>
    private UiButton Button(string name, Scene.SceneObject parent, float x, float y, float w = 200f, float h = 100f)
    {
        var o = Panel(name, parent, x, y, w, h);
        var b = o.AddComponent<UiButton>();
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    [Fact]
    public void A_press_and_release_over_a_button_clicks_it_once()
    {
        Button("btn开始", Layer("Middle"), 500f, 500f);

        Touch(500f, 500f, TouchState.Began);
        // Nothing may be reported on the press itself; the click belongs to the release, which may
        // come from a slightly different point on the same button.
        Assert.Empty(clicks);
        Touch(510f, 505f, TouchState.Ended);

        Assert.Equal(["btn开始"], clicks);
    }

    [Theory]
    [InlineData(900f, 900f)] // released far off the button
    [InlineData(650f, 500f)] // released just past its right edge
    public void A_press_that_moves_off_the_button_does_not_click(float x, float y)
    {
        Button("btn", Layer("Middle"), 500f, 500f);

        Touch(500f, 500f, TouchState.Began);
        Touch(x, y, TouchState.Moved);
        Touch(x, y, TouchState.Ended);

        Assert.Empty(clicks);
    }

    [Fact]
    public void A_cancelled_or_vanished_touch_lets_go_of_the_button_without_a_click()
    {
        var b = Button("btn", Layer("Middle"), 500f, 500f);

        Touch(500f, 500f, TouchState.Began);
        Touch(500f, 500f, TouchState.Canceled);
        // A second press starts afresh, so both ways of losing a touch are tried: an explicit
        // cancel and a frame without any report.
        Touch(500f, 500f, TouchState.Began);
        Host.Step(); // no touch reported at all

        Assert.Empty(clicks);
        Assert.False(b.IsPressed);
        // The canvas's own press state has to be cleared along with the button's, or a later press
        // could be judged against a stale one.
        Assert.False(Canvas.Input.IsPressed);
    }

    [Fact]
    public void A_press_that_began_elsewhere_and_ends_on_the_button_does_not_click()
    {
        Button("btn", Layer("Middle"), 500f, 500f);

        Touch(100f, 100f, TouchState.Began);
        Touch(500f, 500f, TouchState.Ended);

        Assert.Empty(clicks);
    }

    /// <summary>
    /// The buttons overlap from x 450 to 600 and the tap is at 520, inside both. Among siblings the
    /// later one is in front.
    /// </summary>
    [Fact]
    public void Only_the_front_most_of_overlapping_siblings_gets_the_press()
    {
        Button("back", Layer("Middle"), 500f, 500f);
        Button("front", Layer("Middle"), 550f, 500f);

        Tap(520f, 500f);

        Assert.Equal(["front"], clicks);
    }

    /// <summary>
    /// Each button is named after its layer, so the recorded click names the winning layer.
    /// </summary>
    [Theory]
    [InlineData("Bottom", "Middle", "Middle")]
    [InlineData("Top", "Middle", "Top")]
    [InlineData("System", "Top", "System")]
    public void A_higher_layer_takes_the_press_in_front_of_a_lower_one(string a, string b, string expected)
    {
        // Made in the order a, b, so object order alone would favour b.
        Button(a, Layer(a), 500f, 500f);
        Button(b, Layer(b), 500f, 500f);

        Tap(500f, 500f);

        Assert.Equal([expected], clicks);
    }

    [Fact]
    public void A_full_screen_panel_on_top_blocks_the_buttons_below_it()
    {
        Button("btn", Layer("Middle"), 500f, 500f);
        // The cover has an image but no button, so the press stops at it although nothing there
        // can be clicked.
        var cover = Panel("pause", Layer("Top"), 960f, 540f, 1920f, 1080f);
        Tap(500f, 500f);
        Assert.Empty(clicks);

        cover.SetActive(false);
        Tap(500f, 500f);
        Assert.Equal(["btn"], clicks);
    }

    [Fact]
    public void A_graphic_that_does_not_take_the_pointer_lets_the_press_through()
    {
        Button("btn", Layer("Middle"), 500f, 500f);
        Panel("glass", Layer("Top"), 500f, 500f, 400f, 400f).GetComponent<UiImage>()!.raycastTarget = false;

        Tap(500f, 500f);

        Assert.Equal(["btn"], clicks);
    }

    [Fact]
    public void A_press_on_a_buttons_label_reaches_the_button()
    {
        var b = Button("btn", Layer("Middle"), 500f, 500f);
        var label = Make("label", b.Owner);
        // Stretched without insets, the label covers the whole button, so the tap lands on the
        // text, which has no button of its own.
        label.AddComponent<LayoutBox>().Stretch();
        label.AddComponent<UiText>().text = "开始游戏";

        Tap(500f, 500f);

        Assert.Equal(["btn"], clicks);
    }

    /// <summary>
    /// The button behind lies in exactly the same place, so an empty list also proves that the
    /// press was not passed on to it.
    /// </summary>
    [Fact]
    public void A_button_that_is_not_interactable_swallows_the_press_without_clicking()
    {
        Button("back", Layer("Middle"), 500f, 500f);
        Button("btn", Layer("Middle"), 500f, 500f).Interactable = false;

        Touch(500f, 500f, TouchState.Began);
        Assert.True(Host.Input.PointerTaken);
        Touch(500f, 500f, TouchState.Ended);

        Assert.Empty(clicks);
    }

    [Fact]
    public void Presses_over_the_interface_are_marked_taken_and_others_are_not()
    {
        Button("btn", Layer("Middle"), 500f, 500f);

        Touch(500f, 500f, TouchState.Began);
        Assert.True(Host.Input.PointerTaken);
        Assert.True(Host.Input.PointerOverUi);
        Touch(500f, 500f, TouchState.Ended);
        // The flag still holds in the frame of the release, so game code reading that release can
        // tell it belonged to the interface. The next frame without a touch clears it.
        Assert.True(Host.Input.PointerTaken);
        Host.Step();
        Assert.False(Host.Input.PointerTaken);

        Touch(1500f, 200f, TouchState.Began);
        Assert.False(Host.Input.PointerTaken);
        Assert.False(Host.Input.PointerOverUi);
    }

    [Fact]
    public void The_button_shows_its_hovered_pressed_and_disabled_looks()
    {
        var b = Button("btn", Layer("Middle"), 500f, 500f);
        var image = b.GetComponent<UiImage>()!;
        b.hoverColor = Rgba.Green;
        b.pressedColor = Rgba.Red;
        b.disabledColor = Rgba.Blue;

        MoveMouse(500f, 500f);
        Assert.Equal(Rgba.Green, image.Tint);
        Touch(500f, 500f, TouchState.Began);
        Assert.Equal(Rgba.Red, image.Tint);
        Touch(500f, 500f, TouchState.Ended);
        // The pointer has to leave before the normal look can be seen; resting on the button it
        // would count as hovering.
        Host.Input.SetMousePosition(Screen(1500f, 100f));
        Host.Step();
        Assert.Equal(Rgba.White, image.Tint);
        b.Interactable = false;
        // The disabled look shows as soon as Interactable is set, with no frame in between.
        Assert.Equal(Rgba.Blue, image.Tint);
    }

    [Fact]
    public void A_pointer_trigger_hears_enter_down_up_click_and_exit_in_order()
    {
        var item = Panel("item", Layer("Middle"), 500f, 500f, 200f, 200f);
        var trigger = item.AddComponent<PointerTrigger>();
        var heard = new List<string>();
        trigger.onEnter.Add(_ => heard.Add("enter"));
        trigger.onDown.Add(_ => heard.Add("down"));
        trigger.onUp.Add(_ => heard.Add("up"));
        trigger.onClick.Add(_ => heard.Add("click"));
        trigger.Add(PointerEventKind.Exit, _ => heard.Add("exit"));

        Touch(500f, 500f, TouchState.Began);
        Touch(500f, 500f, TouchState.Ended);
        // Lifting the touch does not send exit; that comes when the pointer next moves off the
        // item.
        Host.Input.SetMousePosition(Screen(1500f, 100f));
        Host.Step();

        Assert.Equal(["enter", "down", "up", "click", "exit"], heard);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_frame_goes_on()
    {
        var b = Button("btn", Layer("Middle"), 500f, 500f);
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(() => clicks.Add("after"));

        Tap(500f, 500f);

        // An exception in one listener must not keep the later ones from running, and it is logged
        // as exactly one error.
        Assert.Equal(["btn", "after"], clicks);
        Assert.Single(Logs.Errors);
    }

    [Fact]
    public void A_button_destroyed_by_its_own_click_leaves_routing_sound()
    {
        var b = Button("btn", Layer("Middle"), 500f, 500f);
        b.onClick.AddListener(() => b.Owner.Destroy());

        Tap(500f, 500f);
        // The second tap lands where the button used to be, so a reference kept to the destroyed
        // button would show up as another click or a logged error.
        Tap(500f, 500f);

        Assert.Equal(["btn"], clicks);
        AssertNoErrors();
    }
}
