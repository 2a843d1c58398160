/*
 * Checks how input events that arrive between frames become the state that is read during a frame.
 * The feeding calls change nothing visible by themselves; Host.Step turns them into the next
 * frame's picture, so the tests feed, step and then read. One table of press scripts runs against
 * a key and two mouse buttons, with Feed and Observe hiding the difference between the devices.
 * The remaining tests cover the left button as a touch, real touches, axes, scrolling, typed text
 * and letting go of everything.
 */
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
        // The press is fed but no frame has begun, so it must not show yet; state that changed in
        // the middle of a frame could look different to two readers.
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

    /// <summary>
    /// The devices the scripts run on. The left button needs its own value because it also appears
    /// as a touch, which the other two must not do.
    /// </summary>
    public enum Switch
    {
        Key,
        LeftButton,
        MiddleButton,
    }

    /// <summary>
    /// Scripts of presses and releases: the events of each gap between frames ('+' press, '-' release,
    /// '_' none), and what each frame from the first on shows ('D' went down and is held, 'H' held,
    /// 'U' went up and is let go, '.' nothing).
    /// </summary>
    private static readonly (string Gaps, string Frames)[] Scripts =
    [
        ("+-", "D U . ."), // a quick tap: its press in one frame, its release in the next
        ("+ -", "D U ."), // press and release in two gaps
        ("+ _ _ -", "D H H U ."),
        ("+-+-+-", "D U ."), // several taps within one gap: one comes through
        ("+-+", "D H H"), // ... ending held: one press
        ("+ -+", "D U D H"), // let go and pressed again within one gap: the release, then the new press
        ("+- +", "D U D H"), // pressed again in the gap in which the quick tap's release is still due
        ("+- _ +-", "D U D U ."), // two quick taps, the second right after the first one's release
        ("-", ". ."), // a release of something never pressed
    ];

    /// <summary>
    /// Crosses each device with each script, 3 times 9 or 27 cases, so a script added to the table
    /// is tested on all devices at once.
    /// </summary>
    public static TheoryData<Switch, string, string> PressScripts()
    {
        var data = new TheoryData<Switch, string, string>();
        foreach (var device in Enum.GetValues<Switch>())
        {
            foreach (var (gaps, frames) in Scripts)
            {
                data.Add(device, gaps, frames);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(PressScripts))]
    public void Each_frame_shows_at_most_one_change_so_a_quick_tap_is_a_press_and_then_a_release(Switch device, string gaps, string frames)
    {
        var events = gaps.Split(' ');
        var expected = frames.Split(' ');
        var seen = new List<string>();
        var position = new Vector2(40, 50);
        // Set once and never moved afterwards, so a held left button must read as Stationary and
        // not as Moved.
        Input.SetMousePosition(position);
        // Runs over the expected frames, not the gaps, because the effect of events can outlast
        // them: "+-" has one gap but four frames. Past the last gap nothing is fed and the frames
        // only play out what is still due.
        for (var f = 0; f < expected.Length; f++)
        {
            foreach (var e in f < events.Length ? events[f] : "")
            {
                if (e != '_')
                {
                    Feed(device, e == '+');
                }
            }

            Host.Step();
            seen.Add(Observe(device));

            // Whatever the device, "any key down" is true in the frames in which it went down.
            Assert.Equal(seen[^1] == "D", Input.AnyKeyDown);
            if (device == Switch.LeftButton)
            {
                // The frame of the release still carries a touch, in state Ended, so the count
                // falls to 0 one frame later, when "." maps to null.
                TouchState? touch = seen[^1] switch { "D" => TouchState.Began, "H" => TouchState.Stationary, "U" => TouchState.Ended, _ => null };
                Assert.Equal(touch, Input.TouchCount == 0 ? null : Input.GetTouch(0).State);
                Assert.Equal(touch is null ? 0 : 1, Input.TouchCount);
                Assert.True(touch is null || Input.GetTouch(0).Position == position);
            }
            else
            {
                Assert.Equal(0, Input.TouchCount);
            }
        }

        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// Gives 2 for the key as well; Feed never asks in that case, and Observe leaves the number
    /// unused.
    /// </summary>
    private static int ButtonOf(Switch device) => device == Switch.LeftButton ? 0 : 2;

    /// <summary>
    /// Hands one press or release to the device. It takes no step, so several calls in a row fall
    /// into the same gap between frames.
    /// </summary>
    private void Feed(Switch device, bool press)
    {
        if (device != Switch.Key)
        {
            Input.SetMouseButton(ButtonOf(device), press);
        }
        else if (press)
        {
            Input.PressKey(Key.Digit1);
        }
        else
        {
            Input.ReleaseKey(Key.Digit1);
        }
    }

    /// <summary>
    /// Reads held, down and up together and turns them into one letter of the scripts. A
    /// combination that fits no letter, such as down and up in the same frame, comes back as a text
    /// naming the three values; it equals no expected letter, so the script fails and shows what
    /// was read.
    /// </summary>
    private string Observe(Switch device)
    {
        var b = ButtonOf(device);
        var (held, down, up) = device == Switch.Key
            ? (Input.GetKey(Key.Digit1), Input.GetKeyDown(Key.Digit1), Input.GetKeyUp(Key.Digit1))
            : (Input.GetMouseButton(b), Input.GetMouseButtonDown(b), Input.GetMouseButtonUp(b));
        return (held, down, up) switch
        {
            (true, true, false) => "D",
            (true, false, false) => "H",
            (false, false, true) => "U",
            (false, false, false) => ".",
            _ => $"held {held}, down {down}, up {up}",
        };
    }

    [Fact]
    public void Mouse_buttons_follow_the_same_rules_and_bad_buttons_are_ignored()
    {
        Input.SetMouseButton(1, true);
        // Neither 7 nor -1 is a button: setting them must not throw or disturb button 1, and
        // reading them gives false.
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
        // Steps one frame and notes the state of the first touch, or null when there is none, so
        // the list holds one entry for each frame.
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
        // The position changes while the button is held, which turns the third frame from
        // Stationary into Moved.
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
        // The switch takes away only the touch; the button itself still reads as held.
        Assert.True(Input.GetMouseButton(0));
    }

    [Fact]
    public void Real_touches_win_over_the_mouse_for_the_next_frame_only()
    {
        Input.SetMouseButton(0, true);
        // Fed while the mouse button is down, so both sources compete for the same frame.
        Input.SetTouches([new TouchPoint(3, new Vector2(1, 2), TouchState.Began), new TouchPoint(4, new Vector2(5, 6), TouchState.Moved)]);
        Host.Step();
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal(3, Input.Touches[0].FingerId);

        // No touches are fed for this frame, so the button that is still held takes over again as
        // finger 0.
        Host.Step();
        Assert.Equal(0, Assert.Single(Input.Touches).FingerId);
    }

    /// <summary>
    /// Opposite keys cancel out, as A and Right give 0, and two keys for the same direction do not
    /// add up, as Down and S give -1 and not -2. An unknown axis name gives 0 instead of an error.
    /// </summary>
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
        // No scrolling is fed for this frame, so the sum of 3 must not linger.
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

        // The step before has made all three held. Letting go then takes effect at the next frame
        // like a normal release, so the up state is seen for each of them, while B, which was
        // never down, shows none.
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
        // Five characters go in and three come out: the backspace and the line feed are dropped,
        // the space between them is kept.
        Assert.Equal("耄 a", Input.TypedCharacters);
        Host.Step();
        Assert.Equal("", Input.TypedCharacters);
    }
}
