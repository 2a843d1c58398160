using System.Numerics;
using Maodie.Engine.Input;
using Maodie.Tests;

namespace Maodie.Engine.Tests;

/// <summary>Input state: events fed between frames become one frame's picture.</summary>
public sealed class InputStateTests : HostTest
{
    private InputState Input => Host.Input;

    [Fact]
    public void A_key_is_down_for_one_frame_held_until_released_and_up_for_one_frame()
    {
        Input.PressKey(Key.Space);
        Assert.False(Input.GetKey(Key.Space));

        Host.Step();
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
        Assert.True(Input.AnyKeyDown);

        Input.PressKey(Key.Space); // a repeat while held is not a new press
        Host.Step();
        Assert.False(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
        Assert.False(Input.AnyKeyDown);

        Input.ReleaseKey(Key.Space);
        Host.Step();
        Assert.True(Input.GetKeyUp(Key.Space));
        Assert.False(Input.GetKey(Key.Space));

        Host.Step();
        Assert.False(Input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void A_tap_between_two_frames_is_seen_as_both_down_and_up()
    {
        Input.PressKey(Key.Escape);
        Input.ReleaseKey(Key.Escape);
        Input.ReleaseKey(Key.A); // never pressed: nothing
        Host.Step();

        Assert.True(Input.GetKeyDown(Key.Escape));
        Assert.True(Input.GetKeyUp(Key.Escape));
        Assert.False(Input.GetKey(Key.Escape));
        Assert.False(Input.GetKeyUp(Key.A));
    }

    [Fact]
    public void Mouse_buttons_follow_the_same_rules_and_bad_buttons_are_ignored()
    {
        Input.SetMouseButton(1, true);
        Input.SetMouseButton(7, true);
        Input.SetMouseButton(-1, true);
        Host.Step();
        Assert.True(Input.GetMouseButtonDown(1));
        Assert.True(Input.GetMouseButton(1));
        Assert.False(Input.GetMouseButton(7));
        Assert.False(Input.GetMouseButtonDown(-1));

        Input.SetMouseButton(1, false);
        Host.Step();
        Assert.True(Input.GetMouseButtonUp(1));
        Assert.False(Input.GetMouseButton(1));
    }

    [Fact]
    public void The_left_button_acts_as_the_first_touch()
    {
        var states = new List<TouchState?>();
        void Frame()
        {
            Host.Step();
            states.Add(Input.TouchCount == 0 ? null : Input.GetTouch(0).State);
        }

        Input.SetMousePosition(new Vector2(10, 20));
        Input.SetMouseButton(0, true);
        Frame();
        Assert.Equal(new Vector2(10, 20), Input.GetTouch(0).Position);
        Frame();
        Input.SetMousePosition(new Vector2(30, 20));
        Frame();
        Input.SetMouseButton(0, false);
        Frame();
        Frame();

        Assert.Equal([TouchState.Began, TouchState.Stationary, TouchState.Moved, TouchState.Ended, null], states);
    }

    [Fact]
    public void Without_mouse_touch_the_left_button_gives_no_touch()
    {
        Input.MouseActsAsTouch = false;
        Input.SetMouseButton(0, true);
        Host.Step();
        Assert.Equal(0, Input.TouchCount);
        Assert.True(Input.GetMouseButton(0));
    }

    [Fact]
    public void Real_touches_win_over_the_mouse_for_the_next_frame_only()
    {
        Input.SetMouseButton(0, true);
        Input.SetTouches([new TouchPoint(3, new Vector2(1, 2), TouchState.Began), new TouchPoint(4, new Vector2(5, 6), TouchState.Moved)]);
        Host.Step();
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal(3, Input.Touches[0].FingerId);

        Host.Step();
        Assert.Equal(0, Assert.Single(Input.Touches).FingerId);
    }

    [Theory]
    [InlineData("Horizontal", new[] { Key.D }, 1f)]
    [InlineData("Horizontal", new[] { Key.Left }, -1f)]
    [InlineData("Horizontal", new[] { Key.A, Key.Right }, 0f)]
    [InlineData("Vertical", new[] { Key.W }, 1f)]
    [InlineData("Vertical", new[] { Key.Down, Key.S }, -1f)]
    [InlineData("Vertical", new[] { Key.D }, 0f)]
    [InlineData("Sideways", new[] { Key.D }, 0f)]
    public void Axes_come_from_the_held_keys(string axis, Key[] held, float expected)
    {
        foreach (var k in held)
        {
            Input.PressKey(k);
        }

        Host.Step();
        Assert.Equal(expected, Input.GetAxis(axis));
    }

    [Fact]
    public void Scrolling_adds_up_between_frames_and_lasts_one_frame()
    {
        Input.AddScroll(1f);
        Input.AddScroll(2f);
        Host.Step();
        Assert.Equal(3f, Input.ScrollDelta);
        Host.Step();
        Assert.Equal(0f, Input.ScrollDelta);
    }

    [Fact]
    public void Letting_go_of_everything_releases_every_held_key_and_button()
    {
        Input.PressKey(Key.Pause);
        Input.PressKey(Key.A);
        Input.SetMouseButton(2, true);
        Host.Step();

        Input.ReleaseAll();
        Host.Step();

        Assert.True(Input.GetKeyUp(Key.Pause));
        Assert.True(Input.GetKeyUp(Key.A));
        Assert.True(Input.GetMouseButtonUp(2));
        Assert.False(Input.GetKey(Key.A));
        Assert.False(Input.GetKeyUp(Key.B));
    }

    [Fact]
    public void Typed_characters_arrive_in_order_for_one_frame_without_control_characters()
    {
        foreach (var c in "耄\b a\n")
        {
            Input.TypeCharacter(c);
        }

        Host.Step();
        Assert.Equal("耄 a", Input.TypedCharacters);
        Host.Step();
        Assert.Equal("", Input.TypedCharacters);
    }
}
