/*
 * Feeds simulated keys, mouse buttons and touches to the input manager and checks the taps, axis
 * events, binding events, captured inputs and swipes that come out. The constructor attaches
 * collecting listeners for taps and axes; a test then sets the input state, steps the host so the
 * manager reads it, and compares what was collected. Taps, axes and bindings need the manager
 * switched on, through isStart or StartOrCloseInputMgr, while a capture works without that. The
 * touch-binding handler and the swipe detection are called directly with touch points, so their
 * tests step no frames.
 */
using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Input;
using Maodie.Game.Framework.EventCenter;
using Maodie.Game.Framework.Input;
using Maodie.Tests;
using static Maodie.Game.Framework.Input.InputInfo;

namespace Maodie.Game.Tests.Framework;

public sealed class InputMgrTests : HostTest
{
    private readonly InputMgr mgr;
    /// <summary>
    /// These lists fill through the listeners added in the constructor. xUnit makes a new instance
    /// for each test, so they start empty.
    /// </summary>
    private readonly List<Vector2> taps = [];
    private readonly List<float> horizontal = [];
    private readonly List<float> vertical = [];

    public InputMgrTests()
    {
        // After the base constructor: the host must exist before the manager is made.
        mgr = InputMgr.Instance;
        // The listeners are attached while the manager is still switched off, so an empty list
        // shows that nothing was sent, not that nobody listened.
        mgr.OnScreenTapped += taps.Add;
        EventCenter.Instance.AddEventListener<float>(E_EventType.E_Input_Horizontal, horizontal.Add);
        EventCenter.Instance.AddEventListener<float>(E_EventType.E_Input_Vertical, vertical.Add);
    }

    /// <summary>
    /// Read from Runtime at each use, so it follows the current host. Inside this class the name
    /// Input means this property and not the namespace Maodie.Game.Framework.Input.
    /// </summary>
    private static InputState Input => Runtime.Input;

    private static TouchPoint Touch(int finger, float x, float y, TouchState state) => new(finger, new Vector2(x, y), state);

    /// <summary>
    /// Sets the touches for one frame and runs it. A finger that is still down has to be passed
    /// again, as Stationary or Moved, in the following call.
    /// </summary>
    private void StepWithTouches(params TouchPoint[] touches)
    {
        Input.SetTouches(touches);
        Host.Step();
    }

    /// <summary>
    /// Opens a capture and runs the frame it needs before it listens, so a press made after this
    /// call is the first it can see. The list also records a null report, which keeps "reported
    /// nothing" apart from "did not report".
    /// </summary>
    private List<InputInfo?> StartCapture()
    {
        var got = new List<InputInfo?>();
        mgr.GetInputInfo(got.Add);
        Host.Step(); // listening begins one frame later
        return got;
    }

    // ---- taps ----

    [Fact]
    public void A_press_on_an_interface_button_does_not_tap_the_battlefield_behind_it()
    {
        var canvas = Runtime.World.Create("Canvas").AddComponent<Maodie.Engine.UI.UiCanvas>();
        var card = new Maodie.Engine.Scene.SceneObject(Runtime.World, "maodieItem");
        card.SetParent(canvas.GetLayer("Middle"), keepWorldPlacement: false);
        card.AddComponent<Maodie.Engine.UI.LayoutBox>().SetPoint(Vector2.Zero, new Vector2(200f, 100f), new Vector2(160f, 160f));
        card.AddComponent<Maodie.Engine.UI.UiImage>();
        var clicked = 0;
        card.AddComponent<Maodie.Engine.UI.UiButton>().onClick.AddListener(() => clicked++);
        mgr.StartOrCloseInputMgr(true);

        // Picture y runs down: the card's centre is at picture (200, 980).
        StepWithTouches(Touch(0, 200, 980, TouchState.Began));
        StepWithTouches(Touch(0, 200, 980, TouchState.Ended));
        // A press away from the card shows that taps do work here, so the missing tap at the card
        // is due to the button and not to a silent manager.
        StepWithTouches(Touch(0, 900, 500, TouchState.Began));

        Assert.Equal(1, clicked);
        Assert.Equal([new Vector2(900, 500)], taps);
    }


    /// <summary>
    /// The tap carries the position where the finger came down (300), not the one it moved to
    /// (310), and neither moving nor lifting adds another.
    /// </summary>
    [Fact]
    public void A_beginning_first_touch_is_one_tap_at_its_position()
    {
        mgr.StartOrCloseInputMgr(true);
        StepWithTouches(Touch(0, 300, 400, TouchState.Began));
        StepWithTouches(Touch(0, 310, 400, TouchState.Moved));
        StepWithTouches(Touch(0, 310, 400, TouchState.Ended));

        Assert.Equal([new Vector2(300, 400)], taps);
    }

    [Fact]
    public void The_left_mouse_button_taps_as_the_first_touch()
    {
        mgr.isStart = true;
        Input.SetMousePosition(new Vector2(50, 60));
        Input.SetMouseButton(0, true);
        // The button stays down for three frames, yet only the first, in which it goes down,
        // counts as a tap.
        Host.Step(3);

        Assert.Equal([new Vector2(50, 60)], taps);
    }

    /// <summary>
    /// Finger 0 has to stay in the list as Stationary, so that the new finger comes second and is
    /// not taken for a first touch.
    /// </summary>
    [Fact]
    public void A_second_finger_touching_down_is_not_a_tap()
    {
        mgr.isStart = true;
        StepWithTouches(Touch(0, 10, 10, TouchState.Began));
        StepWithTouches(Touch(0, 10, 10, TouchState.Stationary), Touch(1, 500, 500, TouchState.Began));

        Assert.Equal([new Vector2(10, 10)], taps);
    }

    [Fact]
    public void Switched_off_there_are_no_taps_and_no_axis_events()
    {
        Input.PressKey(Key.D);
        StepWithTouches(Touch(0, 10, 10, TouchState.Began));

        Assert.Empty(taps);
        Assert.Empty(horizontal);
        Assert.Empty(vertical);

        // D has been held since the start, so the single frame run while switched on gives exactly
        // one horizontal event of 1, and the frame after switching off adds none.
        mgr.StartOrCloseInputMgr(true);
        Host.Step();
        mgr.StartOrCloseInputMgr(false);
        Host.Step();
        Assert.Equal([1f], horizontal);
    }

    // ---- axes ----

    [Fact]
    public void Axis_events_carry_the_axis_values_every_frame()
    {
        // Four frames run: idle, A and W held twice, then W alone. Each sends both axes, zeros
        // included; A counts as -1 on the horizontal axis and W as +1 on the vertical.
        mgr.isStart = true;
        Host.Step();
        Input.PressKey(Key.A);
        Input.PressKey(Key.W);
        Host.Step(2);
        Input.ReleaseKey(Key.A);
        Host.Step();

        Assert.Equal([0f, -1f, -1f, 0f], horizontal);
        Assert.Equal([0f, 1f, 1f, 1f], vertical);
    }

    // ---- bindings ----

    // Frames: press, held, held, release, idle.
    public static TheoryData<bool, E_InputType, int[]> PressKinds => new()
    {
        { false, E_InputType.Down, [1, 0, 0, 0, 0] },
        { false, E_InputType.Up, [0, 0, 0, 1, 0] },
        { false, E_InputType.Always, [1, 1, 1, 0, 0] },
        { true, E_InputType.Down, [1, 0, 0, 0, 0] },
        { true, E_InputType.Up, [0, 0, 0, 1, 0] },
        { true, E_InputType.Always, [1, 1, 1, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(PressKinds))]
    public void A_binding_raises_its_event_in_the_frames_its_press_kind_holds(bool mouse, E_InputType kind, int[] expected)
    {
        mgr.isStart = true;
        if (mouse)
        {
            // Button 1 is used because button 0 also makes taps.
            mgr.ChangeMouseInfo(E_EventType.E_Input_Skill1, 1, kind);
        }
        else
        {
            mgr.ChangeKeyboardInfo(E_EventType.E_Input_Skill1, Key.Space, kind);
        }

        var raised = 0;
        EventCenter.Instance.AddEventListener(E_EventType.E_Input_Skill1, () => raised++);
        var perFrame = new List<int>();
        // Records how many events this one frame raised, so a double raise or one in the wrong
        // frame shows up, which a final total could hide.
        void Frame()
        {
            var before = raised;
            Host.Step();
            perFrame.Add(raised - before);
        }

        // The state is changed before the frame that should see it, giving the five frames of the
        // table: press, two held, release, idle.
        Press(true);
        Frame();
        Frame();
        Frame();
        Press(false);
        Frame();
        Frame();

        Assert.Equal(expected, perFrame);

        // Drives the same device and button that was bound above, so one sequence serves both
        // halves of the table.
        void Press(bool down)
        {
            if (mouse)
            {
                Input.SetMouseButton(1, down);
            }
            else if (down)
            {
                Input.PressKey(Key.Space);
            }
            else
            {
                Input.ReleaseKey(Key.Space);
            }
        }
    }

    /// <summary>
    /// The key is held under an Always binding, which would raise in each of the three frames if
    /// the manager were on.
    /// </summary>
    [Fact]
    public void Bindings_are_idle_while_switched_off()
    {
        mgr.ChangeKeyboardInfo(E_EventType.E_Input_Skill1, Key.Q, E_InputType.Always);
        var raised = 0;
        EventCenter.Instance.AddEventListener(E_EventType.E_Input_Skill1, () => raised++);
        Input.PressKey(Key.Q);
        Host.Step(3);

        Assert.Equal(0, raised);
    }

    /// <summary>
    /// The per-frame walk does not look at the finger of a touch binding. It tests the binding's
    /// mouseID, which is 0 for a new one, so finger 3 touching down raises nothing and pressing the
    /// left button does.
    /// </summary>
    [Fact]
    public void A_touch_binding_is_tested_as_mouse_button_zero()
    {
        mgr.isStart = true;
        mgr.ChangeTouchInfo(E_EventType.E_Input_Skill2, 3, E_InputType.Down);
        var raised = 0;
        EventCenter.Instance.AddEventListener(E_EventType.E_Input_Skill2, () => raised++);

        StepWithTouches(Touch(3, 10, 10, TouchState.Began));
        Assert.Equal(0, raised);

        Input.SetMouseButton(0, true);
        Host.Step();
        Assert.Equal(1, raised);
    }

    /// <summary>
    /// The stored phase is derived from the press kind, while mouseID and position keep their zero
    /// defaults. Always is stored as Moved, though the touch handler accepts Stationary for it as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(E_InputType.Down, TouchState.Began)]
    [InlineData(E_InputType.Up, TouchState.Ended)]
    [InlineData(E_InputType.Always, TouchState.Moved)]
    public void A_new_touch_binding_gets_the_phase_of_its_press_kind(E_InputType kind, TouchState phase)
    {
        mgr.ChangeTouchInfo(E_EventType.E_Input_Skill3, 2, kind);

        var info = mgr.inputDic[E_EventType.E_Input_Skill3];
        Assert.Equal(E_KeyOrMouse.Touch, info.keyOrMouse);
        Assert.Equal((2, kind, phase, Vector2.Zero, 0), (info.fingerId, info.inputType, info.phase, info.position, info.mouseID));
    }

    [Fact]
    public void Rebinding_an_event_changes_its_existing_binding()
    {
        mgr.isStart = true;
        mgr.ChangeKeyboardInfo(E_EventType.E_Input_Skill1, Key.Q, E_InputType.Down);
        // Kept to show that later changes alter this same object instead of putting a new one in
        // the dictionary.
        var original = mgr.inputDic[E_EventType.E_Input_Skill1];
        var raised = 0;
        EventCenter.Instance.AddEventListener(E_EventType.E_Input_Skill1, () => raised++);

        mgr.ChangeKeyboardInfo(E_EventType.E_Input_Skill1, Key.E, E_InputType.Down);
        Input.PressKey(Key.Q);
        Host.Step();
        Assert.Equal(0, raised);
        Input.PressKey(Key.E);
        Host.Step();
        Assert.Equal(1, raised);

        mgr.ChangeMouseInfo(E_EventType.E_Input_Skill1, 1, E_InputType.Down);
        // Changing to touch sets the finger and phase but leaves mouseID at the 1 given by the
        // mouse binding just before.
        mgr.ChangeTouchInfo(E_EventType.E_Input_Skill1, 4, E_InputType.Down);
        Assert.Same(original, mgr.inputDic[E_EventType.E_Input_Skill1]);
        Assert.Equal((E_KeyOrMouse.Touch, 4, 1, TouchState.Began), (original.keyOrMouse, original.fingerId, original.mouseID, original.phase));

        // Still tested as the mouse button it kept.
        Input.SetMouseButton(1, true);
        Host.Step();
        Assert.Equal(2, raised);

        mgr.RemoveInputInfo(E_EventType.E_Input_Skill1);
        // The second removal finds no binding and has to pass quietly.
        mgr.RemoveInputInfo(E_EventType.E_Input_Skill1);
        // Button 1 is still down from before, so it is released for a frame first. Without a fresh
        // press a Down binding would stay silent anyway, and the unchanged count would prove
        // nothing.
        Input.SetMouseButton(1, false);
        Host.Step();
        Input.SetMouseButton(1, true);
        Host.Step();
        Assert.Equal(2, raised);
    }

    /// <summary>
    /// Both bindings answer to Q in the same frame, and the first one's listener removes itself and
    /// adds a third during the walk. Adding to a Dictionary while it is enumerated makes the
    /// enumeration throw, so the manager must not walk the live one; the second binding still has
    /// to be raised once.
    /// </summary>
    [Fact]
    public void A_listener_may_change_the_bindings_while_they_are_walked()
    {
        mgr.isStart = true;
        mgr.ChangeKeyboardInfo(E_EventType.E_Input_Skill1, Key.Q, E_InputType.Down);
        mgr.ChangeKeyboardInfo(E_EventType.E_Input_Skill2, Key.Q, E_InputType.Down);
        var second = 0;
        EventCenter.Instance.AddEventListener(E_EventType.E_Input_Skill1, () =>
        {
            mgr.RemoveInputInfo(E_EventType.E_Input_Skill1);
            mgr.ChangeKeyboardInfo(E_EventType.E_Input_Skill3, Key.Q, E_InputType.Down);
        });
        EventCenter.Instance.AddEventListener(E_EventType.E_Input_Skill2, () => second++);

        Input.PressKey(Key.Q);
        Host.Step();

        AssertNoErrors();
        Assert.Equal(1, second);
        // The keys are sorted because a dictionary promises no order.
        Assert.Equal([E_EventType.E_Input_Skill2, E_EventType.E_Input_Skill3], mgr.inputDic.Keys.Order());
    }

    // ---- capture ----

    [Fact]
    public void Capture_reports_the_first_key_in_key_order_once()
    {
        var got = StartCapture();
        // Z is pressed before B, but B is reported: the search goes by key order, not by the order
        // of pressing. C comes a frame later, when the capture has already ended.
        Input.PressKey(Key.Z);
        Input.PressKey(Key.B);
        Host.Step();
        Input.PressKey(Key.C);
        Host.Step();

        var info = Assert.Single(got);
        Assert.NotNull(info);
        Assert.Equal((E_KeyOrMouse.Key, E_InputType.Down, Key.B), (info.keyOrMouse, info.inputType, info.key));
        // Answering also clears the flag and the callback, so a later press has no receiver.
        Assert.False(mgr.isBeginCheckInput);
        Assert.Null(mgr.getInputInfoCallBack);
    }

    /// <summary>
    /// Captures do not depend on isStart, so a key can be chosen while game input is off.
    /// </summary>
    [Fact]
    public void Capture_completes_while_the_manager_is_switched_off()
    {
        var got = StartCapture();
        Input.PressKey(Key.Enter);
        Host.Step();

        Assert.False(mgr.isStart);
        Assert.Equal(Key.Enter, Assert.Single(got)!.key);
    }

    [Fact]
    public void A_key_and_a_mouse_button_in_one_frame_capture_the_mouse_button()
    {
        var got = StartCapture();
        Input.PressKey(Key.A);
        Input.SetMouseButton(0, true);
        // The second frame shows that the key which lost to the mouse button is not reported
        // afterwards.
        Host.Step(2);

        var info = Assert.Single(got)!;
        Assert.Equal((E_KeyOrMouse.Mouse, 0), (info.keyOrMouse, info.mouseID));
    }

    /// <summary>
    /// Key.None counts as a press, but neither the key nor the mouse search yields an input for it.
    /// The receiver then gets a single null and the capture ends instead of waiting on.
    /// </summary>
    [Fact]
    public void Capture_reports_nothing_for_a_press_no_search_can_name_and_ends()
    {
        var got = StartCapture();
        Input.PressKey(Key.None);
        Host.Step();

        Assert.Equal([null], got);
        Assert.False(mgr.isBeginCheckInput);
    }

    [Fact]
    public void Capture_reports_a_new_touch_through_its_routine()
    {
        var got = StartCapture();
        StepWithTouches(Touch(2, 120, 240, TouchState.Began));
        // Lifting the finger must not add a second report or change the one already given.
        StepWithTouches(Touch(2, 120, 240, TouchState.Ended));

        var info = Assert.Single(got)!;
        Assert.Equal(
            (E_KeyOrMouse.Touch, E_InputType.Down, 2, TouchState.Began, new Vector2(120, 240)),
            (info.keyOrMouse, info.inputType, info.fingerId, info.phase, info.position));
        Assert.False(mgr.isBeginCheckInput);
    }

    /// <summary>
    /// The capture is opened by hand here so that the frame in which listening begins also carries
    /// the held finger. Only a touch in its Began phase is taken: finger 0 stays Stationary and is
    /// passed over, finger 5 is reported.
    /// </summary>
    [Fact]
    public void A_touch_held_before_the_capture_is_not_captured_but_a_new_finger_is()
    {
        StepWithTouches(Touch(0, 1, 1, TouchState.Began));
        var got = new List<InputInfo?>();
        mgr.GetInputInfo(got.Add);
        StepWithTouches(Touch(0, 1, 1, TouchState.Stationary));
        StepWithTouches(Touch(0, 1, 1, TouchState.Stationary));
        Assert.Empty(got);

        StepWithTouches(Touch(0, 1, 1, TouchState.Stationary), Touch(5, 9, 9, TouchState.Began));
        Assert.Equal(5, Assert.Single(got)!.fingerId);
    }

    [Fact]
    public void A_second_capture_replaces_the_receiver_and_a_later_press_goes_nowhere()
    {
        var first = new List<InputInfo?>();
        var second = new List<InputInfo?>();
        mgr.GetInputInfo(first.Add);
        Host.Step();
        mgr.GetInputInfo(second.Add);
        // K is pressed without waiting a frame for the second request. The first request has
        // already opened the listening, so the press is answered at once, and it goes to the
        // receiver set last.
        Input.PressKey(Key.K);
        Host.Step();

        Assert.Empty(first);
        Assert.Equal(Key.K, Assert.Single(second)!.key);

        // The second wait's routine must not reopen a capture that has already been answered.
        Host.Step();
        Assert.False(mgr.isBeginCheckInput);
        Input.PressKey(Key.L);
        Host.Step();
        Assert.Single(second);
        AssertNoErrors();
    }

    // ---- touch-binding handler ----

    [Theory]
    [InlineData(E_InputType.Down, TouchState.Began, true)]
    [InlineData(E_InputType.Down, TouchState.Moved, false)]
    [InlineData(E_InputType.Up, TouchState.Ended, true)]
    [InlineData(E_InputType.Up, TouchState.Canceled, false)]
    [InlineData(E_InputType.Always, TouchState.Moved, true)]
    [InlineData(E_InputType.Always, TouchState.Stationary, true)]
    [InlineData(E_InputType.Always, TouchState.Began, false)]
    public void The_touch_handler_raises_bindings_whose_press_kind_matches_the_phase(E_InputType kind, TouchState phase, bool raises)
    {
        // The manager stays switched off: the handler is called directly and does not ask for
        // isStart. Up matches Ended but not Canceled, and Always matches Moved and Stationary but
        // not Began.
        mgr.ChangeTouchInfo(E_EventType.E_Input_Skill1, 1, kind);
        var payloads = new List<InputInfo>();
        // The touch handler raises the event with the binding as its payload, so the listener has
        // to be the one typed for InputInfo.
        EventCenter.Instance.AddEventListener<InputInfo>(E_EventType.E_Input_Skill1, payloads.Add);

        mgr.HandleTouchBindings(Touch(1, 70, 80, phase));

        if (raises)
        {
            var info = Assert.Single(payloads);
            // The payload is the stored binding itself, with the touch's position written into it
            // before the event goes out.
            Assert.Same(mgr.inputDic[E_EventType.E_Input_Skill1], info);
            Assert.Equal(new Vector2(70, 80), info.position);
        }
        else
        {
            Assert.Empty(payloads);
        }
    }

    /// <summary>
    /// Finger 0 differs from the bound finger 1. It does equal the number of the bound mouse
    /// button, so the second binding shows that the device is compared and not just the number.
    /// </summary>
    [Fact]
    public void The_touch_handler_ignores_other_fingers_and_other_devices()
    {
        mgr.ChangeTouchInfo(E_EventType.E_Input_Skill1, 1, E_InputType.Down);
        mgr.ChangeMouseInfo(E_EventType.E_Input_Skill2, 0, E_InputType.Down);
        var raised = 0;
        EventCenter.Instance.AddEventListener<InputInfo>(E_EventType.E_Input_Skill1, _ => raised++);
        EventCenter.Instance.AddEventListener<InputInfo>(E_EventType.E_Input_Skill2, _ => raised++);

        mgr.HandleTouchBindings(Touch(0, 5, 5, TouchState.Began));

        Assert.Equal(0, raised);
    }

    // ---- swipes ----

    // Screen y grows downwards: a finger moving up the screen has a negative delta y.
    [Theory]
    [InlineData(80, 10, E_SwipeDirection.Right)]
    [InlineData(-80, 10, E_SwipeDirection.Left)]
    [InlineData(10, -80, E_SwipeDirection.Up)]
    [InlineData(10, 80, E_SwipeDirection.Down)]
    [InlineData(40, -40, E_SwipeDirection.Up)]
    [InlineData(-40, 40, E_SwipeDirection.Down)]
    [InlineData(50, 0, E_SwipeDirection.Right)]
    [InlineData(30, 30, E_SwipeDirection.None)]
    [InlineData(0, -49.9f, E_SwipeDirection.None)]
    public void A_swipe_is_reported_by_its_main_direction_from_the_threshold_on(float dx, float dy, E_SwipeDirection expected)
    {
        var seen = new List<E_SwipeDirection>();
        // The threshold applies to the straight distance: (40, -40) is about 56.6 long and counts
        // although neither axis reaches 50, while (30, 30) is about 42.4 and does not. Exactly 50
        // counts. When both axes are equal the vertical one wins, so (40, -40) is Up.
        mgr.OnSwipeDetected += seen.Add;

        mgr.DetectSwipe(Touch(7, 500, 500, TouchState.Began));
        mgr.DetectSwipe(Touch(7, 500 + (dx / 2), 500 + (dy / 2), TouchState.Moved));
        mgr.DetectSwipe(Touch(7, 500 + dx, 500 + dy, TouchState.Stationary));
        // The position of the ending touch is ignored; the swipe runs from the start to the last
        // Moved or Stationary position. For (80, 10) that is from (500, 500) to (580, 510), a
        // swipe to the right, and 9999 plays no part.
        mgr.DetectSwipe(Touch(7, 9999, 9999, TouchState.Ended));

        // A movement that is too short raises no event at all, instead of one carrying None.
        Assert.Equal(expected == E_SwipeDirection.None ? [] : [expected], seen);
        // Both position tables must drop the finger when its touch ends, or its old positions
        // would remain for the next touch with the same id.
        Assert.Empty(mgr.touchStartPositions);
        Assert.Empty(mgr.touchCurrentPositions);
    }

    /// <summary>
    /// Both fingers start at the same point and their movements interleave, so mixed-up positions
    /// would show in the directions. Finger 2 is finished first, by its cancellation, so its Down
    /// comes before the Right of finger 1.
    /// </summary>
    [Fact]
    public void Swipes_are_followed_per_finger_and_a_cancelled_touch_still_counts()
    {
        var seen = new List<E_SwipeDirection>();
        mgr.OnSwipeDetected += seen.Add;

        mgr.DetectSwipe(Touch(1, 0, 0, TouchState.Began));
        mgr.DetectSwipe(Touch(2, 0, 0, TouchState.Began));
        mgr.DetectSwipe(Touch(1, 100, 0, TouchState.Moved));
        mgr.DetectSwipe(Touch(2, 0, 100, TouchState.Moved));
        mgr.DetectSwipe(Touch(2, 0, 100, TouchState.Canceled));
        mgr.DetectSwipe(Touch(1, 100, 0, TouchState.Ended));

        Assert.Equal([E_SwipeDirection.Down, E_SwipeDirection.Right], seen);
    }

    /// <summary>
    /// Without a Began there is no start to measure from, so even 300 to the right is not a swipe.
    /// The stray Moved must also leave no entry behind and raise no error when the touch ends.
    /// </summary>
    [Fact]
    public void A_finger_never_seen_touching_down_is_not_a_swipe()
    {
        var seen = new List<E_SwipeDirection>();
        mgr.OnSwipeDetected += seen.Add;

        mgr.DetectSwipe(Touch(3, 0, 0, TouchState.Moved));
        mgr.DetectSwipe(Touch(3, 300, 0, TouchState.Ended));

        Assert.Empty(seen);
        Assert.Empty(mgr.touchCurrentPositions);
        AssertNoErrors();
    }
}
