using Maodie.Engine.Input;
using Maodie.Engine.UI;

namespace Maodie.Engine.Tests.UI;

/// <summary>Quick clicks of the mouse (pressed and released between the same two frames) reach the interface whole.</summary>
public sealed class QuickClickTests : UiTest
{
    private readonly List<string> clicks = [];

    private UiButton Button(string name, float x, float y)
    {
        var b = Panel(name, Layer("Middle"), x, y, 200f, 100f).AddComponent<UiButton>();
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>Feeds a press and its release of the left button at a canvas point, all before the next frame.</summary>
    private void QuickClick(float x, float y)
    {
        Host.Input.SetMousePosition(Screen(x, y));
        Host.Input.SetMouseButton(0, true);
        Host.Input.SetMouseButton(0, false);
    }

    [Theory]
    [InlineData(true)] // the pointer rested on the button before the click
    [InlineData(false)] // the pointer arrived with the click
    public void A_quick_click_on_a_button_presses_it_and_clicks_it_exactly_once(bool restedFirst)
    {
        var b = Button("btn开始", 500f, 500f);
        if (restedFirst)
        {
            MoveMouse(500f, 500f);
        }

        QuickClick(500f, 500f);
        Host.Step();
        Assert.True(b.IsPressed);
        Assert.True(Host.Input.PointerTaken);
        Assert.Empty(clicks);

        for (var f = 0; f < 10; f++)
        {
            Host.Step();
            Assert.Equal(["btn开始"], clicks);
            Assert.False(b.IsPressed);
        }

        AssertNoErrors();
    }

    [Fact]
    public void Quick_clicks_two_frames_apart_click_twice_and_one_off_the_interface_is_left_to_the_game()
    {
        Button("a", 500f, 500f);
        Button("b", 900f, 500f);

        QuickClick(500f, 500f);
        Host.Step(2);
        QuickClick(900f, 500f);
        Host.Step(2);
        Assert.Equal(["a", "b"], clicks);

        QuickClick(1500f, 200f);
        Host.Step();
        Assert.Equal(TouchState.Began, Host.Input.GetTouch(0).State);
        Assert.False(Host.Input.PointerTaken);
        Host.Step();
        Assert.Equal(TouchState.Ended, Host.Input.GetTouch(0).State);
        Assert.False(Host.Input.PointerTaken);
        Assert.Equal(["a", "b"], clicks);
    }
}
