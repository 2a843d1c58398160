/*
 * Records the input fed to one headless host, plays the tape in another and compares what each
 * frame saw, both from the tape in memory and from one written to bytes and read back. Feed and
 * Length make a repeatable script of input and frame lengths, and Picture turns the state after
 * each frame into a line of text, so two runs are equal when their lists of lines are. Other tests
 * check that input which changes nothing is not recorded, that malformed bytes end in
 * InvalidDataException, and that a second host can take over the clocks at the start of a frame.
 */
using System.Numerics;
using Maodie.Engine.Hosting;
using Maodie.Engine.Input;
using Maodie.Engine.Loop;
using Maodie.Tests;

namespace Maodie.Engine.Tests;

/// <summary>Input tapes: what the devices fed, taken down and fed again, gives the frames the same input and clock.</summary>
public sealed class InputTapeTests : HostTest
{
    /// <summary>Frame by frame what a reader of the input sees, and the clocks.</summary>
    private static string Picture(HeadlessHost host)
    {
        // The clocks are printed with the R format, which keeps the exact double, so even a
        // difference in the last bit between recording and playback fails the comparison.
        var input = host.Input;
        var touches = string.Join(",", input.Touches.Select(t => $"{t.FingerId}:{t.State}@{t.Position.X:F1},{t.Position.Y:F1}"));
        return $"{host.Clock.FrameCount} {host.Clock.TimeExact:R} {host.Clock.RealTimeExact:R} "
            + $"space {input.GetKeyDown(Key.Space)}{input.GetKey(Key.Space)}{input.GetKeyUp(Key.Space)} "
            + $"a {input.GetKeyDown(Key.A)}{input.GetKeyUp(Key.A)} "
            + $"mouse {input.GetMouseButtonDown(0)}{input.GetMouseButton(0)}{input.GetMouseButtonUp(0)} {input.MousePosition} "
            + $"scroll {input.ScrollDelta} typed '{input.TypedCharacters}' touches [{touches}]";
    }

    /// <summary>A busy player: quick taps within one gap, a held key, a release and a new press in one gap, moves, the wheel, typing, a lost focus.</summary>
    private static void Feed(InputState input, int frame)
    {
        // Remainders 0, 3, 6 and 9 feed nothing, so the tape has empty frames too. A key or button
        // left down stays down over the following frames, so an event lost in playback would show
        // in more than one line.
        switch (frame % 11)
        {
            case 1:
                input.SetMousePosition(new Vector2(100 + frame, 200));
                input.SetMouseButton(0, true);
                input.SetMouseButton(0, false);
                break;
            case 2:
                input.PressKey(Key.Space);
                input.PressKey(Key.Space);
                break;
            case 4:
                input.ReleaseKey(Key.Space);
                input.PressKey(Key.Space);
                input.AddScroll(-1.5f);
                break;
            case 5:
                input.TypeCharacter('猫');
                input.PressKey(Key.A);
                input.ReleaseKey(Key.A);
                input.PressKey(Key.A);
                break;
            case 7:
                input.SetMousePosition(new Vector2(300, 400 - frame));
                input.SetMouseButton(0, true);
                break;
            case 8:
                input.SetTouches([new TouchPoint(1, new Vector2(10, 20), TouchState.Began), new TouchPoint(2, new Vector2(30, 40), TouchState.Moved)]);
                break;
            case 10:
                input.ReleaseAll();
                break;
        }
    }

    /// <summary>Frames of changing lengths, some of them stalls longer than a frame may cover.</summary>
    private static double Length(int frame) => frame % 17 == 16 ? 0.4 : frame % 3 == 0 ? 1.0 / 60 : 0.0071 + (frame * 0.0003);

    [Fact]
    public void A_tape_fed_again_gives_every_frame_the_same_input_and_clocks_also_through_its_file_form()
    {
        var recorded = new List<string>();
        var tape = new InputTape();
        // Recording has to be set before the first Feed, or the input of frame 0 would be missing
        // from the tape.
        Host.Input.Recording = tape;
        for (var frame = 0; frame < 60; frame++)
        {
            Feed(Host.Input, frame);
            Host.RunFrame(Length(frame));
            recorded.Add(Picture(Host));
        }

        Host.Input.Recording = null;
        using var bytes = new MemoryStream();
        // The stream must outlive the writer, whose disposal flushes it, because the same bytes
        // are read back below.
        using (var writer = new BinaryWriter(bytes, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            InputTapeFormat.Write(writer, tape);
        }

        bytes.Position = 0;
        var read = InputTapeFormat.Read(new BinaryReader(bytes), 1000);

        foreach (var copy in new[] { tape, read })
        {
            // A fresh host and a fresh player for each copy, so both start at frame 0 with nothing
            // held down.
            using var again = new HeadlessHost(seed: 1);
            again.Playback = new InputTapePlayer(copy);
            var played = new List<string>();
            for (var frame = 0; frame < 60; frame++)
            {
                // What the host would have fed and how long it thinks the frame is do not matter while a tape plays.
                again.RunFrame(0.2);
                played.Add(Picture(again));
            }

            Assert.Equal(recorded, played);
            // The 60 frames played use up the 60 recorded, so the tape is at its end exactly here.
            Assert.True(again.Playback.IsDone);
        }
    }

    [Fact]
    public void Only_changes_are_taken_down()
    {
        var tape = new InputTape();
        Host.Input.Recording = tape;
        Host.Input.PressKey(Key.Space);
        Host.Input.PressKey(Key.Space);
        Host.Input.SetMousePosition(new Vector2(5, 5));
        Host.Input.SetMousePosition(new Vector2(5, 5));
        Host.Input.AddScroll(0);
        // Space is still down, so this is recorded as its release. The same call in the next frame
        // finds nothing held and adds no event, but the frame itself is still on the tape.
        Host.Input.ReleaseAll();
        Host.Step(1);
        Host.Input.ReleaseAll();
        Host.Step(1);

        Assert.Equal(2, tape.Frames.Count);
        Assert.Equal(
            [new InputEvent(InputEventKind.KeyDown, (int)Key.Space), new InputEvent(InputEventKind.Move, 0, 5, 5), new InputEvent(InputEventKind.KeyUp, (int)Key.Space)],
            tape.Frames[0].Events);
        Assert.Empty(tape.Frames[1].Events);
    }

    /// <summary>
    /// The bytes run: frame count, number of runs, then for each run its frames and a double for
    /// their length, then the number of changes, each with a frame step, a kind and its values.
    /// Integers take seven bits a byte, low bits first: 0xE9, 0x07 is 105 + 7 * 128 = 1001, one
    /// more than the 1000 frames the test allows.
    /// </summary>
    public static TheoryData<string, byte[]> BadTapes => new()
    {
        { "nothing", [] },
        { "more frames than allowed", [0xE9, 0x07, 0] },
        { "a run longer than the frames", [2, 1, 3, .. BitConverter.GetBytes(0.016), 0] },
        { "runs that cover too few frames", [2, 1, 1, .. BitConverter.GetBytes(0.016), 0] },
        { "a negative frame length", [1, 1, 1, .. BitConverter.GetBytes(-0.016), 0] },
        { "a frame length past the cap", [1, 1, 1, .. BitConverter.GetBytes(9.0), 0] },
        { "an unknown kind of change", [1, 1, 1, .. BitConverter.GetBytes(0.016), 1, 0, 99] },
        { "a key that does not exist", [1, 1, 1, .. BitConverter.GetBytes(0.016), 1, 0, 0, 0xFF, 0x7F] },
        { "a mouse button that does not exist", [1, 1, 1, .. BitConverter.GetBytes(0.016), 1, 0, 2, 7] },
        { "a change after the last frame", [1, 1, 1, .. BitConverter.GetBytes(0.016), 1, 1, 0, 1] },
        { "a position that is not a number", [1, 1, 1, .. BitConverter.GetBytes(0.016), 1, 0, 4, .. BitConverter.GetBytes(float.NaN), 0, 0, 0, 0] },
        { "cut inside a change", [1, 1, 1, .. BitConverter.GetBytes(0.016), 1, 0, 4, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(BadTapes))]
    public void A_bad_tape_is_refused_as_invalid_data(string what, byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        var e = Assert.Throws<InvalidDataException>(() => InputTapeFormat.Read(new BinaryReader(stream), 1000));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Theory]
    [InlineData(FramePhase.MainThread)]
    [InlineData(FramePhase.Updates)]
    [InlineData(FramePhase.LateUpdates)]
    public void Resuming_the_clocks_of_a_frame_start_runs_the_frame_to_the_same_clocks_and_fixed_steps(FramePhase phase)
    {
        Host.Step(7);
        // A scale other than 1 shows below that the mark carries the time scale as well as the
        // clocks.
        Host.Clock.TimeScale = 0.5f;
        FrameMark? seen = null;
        (double, double, long) after = default;
        // The mark is read in the middle of the frame, at the given phase, yet must describe the
        // frame's start. If the callback did not run, seen would stay null and the type check
        // below would fail.
        Host.Loop.AtPhase(phase, () => seen = Host.Loop.FrameStart);
        Host.RunFrame(0.0317);
        after = (Host.Clock.TimeExact, Host.Clock.RealTimeExact, Host.Clock.FrameCount);
        var mark = Assert.IsType<FrameMark>(seen);
        Assert.Equal(0.0317, mark.Seconds);

        using var again = new HeadlessHost(seed: 3);
        // Resume comes before RunFrame, so the second host runs the same frame from the same
        // start, with the length the mark kept.
        again.Loop.Resume(mark);
        again.RunFrame(mark.Seconds);
        Assert.Equal(after, (again.Clock.TimeExact, again.Clock.RealTimeExact, again.Clock.FrameCount));
        Assert.Equal(0.5f, again.Clock.TimeScale);

        // The fixed steps go on where they were: many frames later both have run as many.
        for (var i = 0; i < 50; i++)
        {
            Host.RunFrame(0.013);
            again.RunFrame(0.013);
        }

        Assert.Equal(Host.Loop.FrameStart, again.Loop.FrameStart);
    }
}
