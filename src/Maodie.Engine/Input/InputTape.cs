namespace Maodie.Engine.Input;

/// <summary>What a device fed to <see cref="InputState"/> between two frames.</summary>
public enum InputEventKind : byte
{
    KeyDown = 0,
    KeyUp = 1,
    ButtonDown = 2,
    ButtonUp = 3,

    /// <summary>The pointer's position in picture pixels (<see cref="InputEvent.X"/>, <see cref="InputEvent.Y"/>).</summary>
    Move = 4,

    /// <summary>Wheel movement (<see cref="InputEvent.X"/>).</summary>
    Scroll = 5,

    /// <summary>A typed character (<see cref="InputEvent.Code"/>).</summary>
    Character = 6,

    /// <summary>Real touches for the next frame: <see cref="InputEvent.Code"/> of them follow as <see cref="Touch"/>.</summary>
    Touches = 7,

    /// <summary>One touch: finger × <see cref="InputEvent.TouchStates"/> + state in the code, its position in X, Y.</summary>
    Touch = 8,
}

/// <summary>One change fed by a device: a key or button code, a character, a touch, or a position and an amount.</summary>
public readonly record struct InputEvent(InputEventKind Kind, int Code, float X = 0f, float Y = 0f)
{
    /// <summary>How many touch states a touch's code makes room for.</summary>
    public const int TouchStates = 8;
}

/// <summary>One frame of a tape: the real seconds it covered and the changes fed before it.</summary>
public readonly record struct TapeFrame(double Seconds, InputEvent[] Events);

/// <summary>
/// The input of a run of frames, as the devices fed it: every change (<see cref="InputState.Recording"/> takes
/// them down) and the real seconds each frame covered, so that feeding them again before the same frames with the
/// same lengths (<see cref="InputTapePlayer"/>) gives the frame loop the very same input and clock. Only changes
/// are kept: a key's repeat, a pointer that did not move or a wheel that did not turn leave nothing.
/// </summary>
public sealed class InputTape
{
    private readonly List<TapeFrame> frames = [];
    private readonly List<InputEvent> pending = [];

    public InputTape()
    {
    }

    public InputTape(IEnumerable<TapeFrame> frames)
    {
        this.frames.AddRange(frames);
    }

    public IReadOnlyList<TapeFrame> Frames => frames;

    public int EventCount { get; private set; }

    /// <summary>Called by <see cref="InputState"/> for each change fed.</summary>
    internal void Note(InputEvent e) => pending.Add(e);

    /// <summary>
    /// Called by the frame loop as a frame begins: the changes fed since the last frame belong to it, and it
    /// covers <paramref name="realSeconds"/>.
    /// </summary>
    internal void CloseGap(double realSeconds)
    {
        frames.Add(new TapeFrame(realSeconds, pending.Count == 0 ? [] : [.. pending]));
        EventCount += pending.Count;
        pending.Clear();
    }
}

/// <summary>Feeds a tape's frames to the input, one frame at a time, in place of the devices.</summary>
public sealed class InputTapePlayer(InputTape tape)
{
    public InputTape Tape { get; } = tape;

    /// <summary>Frames fed so far.</summary>
    public int Position { get; private set; }

    public bool IsDone => Position >= Tape.Frames.Count;

    /// <summary>Feeds the next frame's changes to <paramref name="input"/>; the real seconds that frame covers.</summary>
    public double FeedNext(InputState input)
    {
        var frame = Tape.Frames[Position++];
        foreach (var e in frame.Events)
        {
            input.Feed(e);
        }

        return frame.Seconds;
    }
}

/// <summary>
/// A tape in bytes: the frames' lengths as runs of equal values, then the changes, each with the number of
/// frames since the one before it. Integers are unsigned LEB128, lengths little-endian doubles, positions and
/// amounts little-endian floats. Reading checks every count against the input and every code against its kind,
/// and reports bad input as <see cref="InvalidDataException"/>.
/// </summary>
public static class InputTapeFormat
{
    public static void Write(BinaryWriter writer, InputTape tape)
    {
        var frames = tape.Frames;
        var runs = new List<(int Count, double Seconds)>();
        foreach (var f in frames)
        {
            if (runs.Count > 0 && BitConverter.DoubleToInt64Bits(runs[^1].Seconds) == BitConverter.DoubleToInt64Bits(f.Seconds))
            {
                runs[^1] = (runs[^1].Count + 1, f.Seconds);
            }
            else
            {
                runs.Add((1, f.Seconds));
            }
        }

        writer.Write7BitEncodedInt(frames.Count);
        writer.Write7BitEncodedInt(runs.Count);
        foreach (var (count, seconds) in runs)
        {
            writer.Write7BitEncodedInt(count);
            writer.Write(seconds);
        }

        var events = 0;
        foreach (var f in frames)
        {
            events += f.Events.Length;
        }

        writer.Write7BitEncodedInt(events);
        var last = 0;
        for (var i = 0; i < frames.Count; i++)
        {
            foreach (var e in frames[i].Events)
            {
                writer.Write7BitEncodedInt(i - last);
                last = i;
                writer.Write((byte)e.Kind);
                switch (e.Kind)
                {
                    case InputEventKind.Move:
                        writer.Write(e.X);
                        writer.Write(e.Y);
                        break;
                    case InputEventKind.Scroll:
                        writer.Write(e.X);
                        break;
                    case InputEventKind.Touch:
                        writer.Write7BitEncodedInt(e.Code);
                        writer.Write(e.X);
                        writer.Write(e.Y);
                        break;
                    default:
                        writer.Write7BitEncodedInt(e.Code);
                        break;
                }
            }
        }
    }

    /// <summary>Reads a tape of at most <paramref name="maxFrames"/> frames.</summary>
    public static InputTape Read(BinaryReader reader, int maxFrames)
    {
        try
        {
            return ReadChecked(reader, maxFrames);
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or IOException)
        {
            throw new InvalidDataException("The input tape is cut short or damaged: " + e.Message, e);
        }
    }

    private static InputTape ReadChecked(BinaryReader reader, int maxFrames)
    {
        var frameCount = Count(reader, maxFrames, "frames");
        var runCount = Count(reader, frameCount, "runs of frame lengths");
        var seconds = new double[frameCount];
        var at = 0;
        for (var r = 0; r < runCount; r++)
        {
            var count = Count(reader, frameCount - at, "frames in a run");
            var value = reader.ReadDouble();
            if (!double.IsFinite(value) || value < 0 || value > Loop.GameClock.MaxFrameSeconds)
            {
                throw new InvalidDataException("A frame length is out of range: " + value);
            }

            Array.Fill(seconds, value, at, count);
            at += count;
        }

        if (at != frameCount)
        {
            throw new InvalidDataException("The frame lengths cover " + at + " of " + frameCount + " frames.");
        }

        // Every change takes at least two bytes, which bounds the count by what the input can hold.
        var eventCount = Count(reader, int.MaxValue, "changes");
        var events = new List<InputEvent>[frameCount];
        var frame = 0;
        for (var i = 0; i < eventCount; i++)
        {
            frame += Count(reader, frameCount - 1 - frame, "frames between changes");
            var kind = (InputEventKind)reader.ReadByte();
            var e = kind switch
            {
                InputEventKind.Move => new InputEvent(kind, 0, Finite(reader.ReadSingle()), Finite(reader.ReadSingle())),
                InputEventKind.Scroll => new InputEvent(kind, 0, Finite(reader.ReadSingle())),
                InputEventKind.Touch => new InputEvent(kind, Code(reader, kind), Finite(reader.ReadSingle()), Finite(reader.ReadSingle())),
                InputEventKind.KeyDown or InputEventKind.KeyUp or InputEventKind.ButtonDown or InputEventKind.ButtonUp
                    or InputEventKind.Character or InputEventKind.Touches => new InputEvent(kind, Code(reader, kind)),
                _ => throw new InvalidDataException("Unknown kind of change: " + (int)kind),
            };
            (events[frame] ??= []).Add(e);
        }

        var frames = new TapeFrame[frameCount];
        for (var i = 0; i < frameCount; i++)
        {
            frames[i] = new TapeFrame(seconds[i], events[i] is { } list ? [.. list] : []);
        }

        return new InputTape(frames);
    }

    private static int Count(BinaryReader reader, int max, string what)
    {
        var n = reader.Read7BitEncodedInt();
        if (n < 0 || n > max)
        {
            throw new InvalidDataException("The number of " + what + " is out of range: " + n);
        }

        return n;
    }

    private static int Code(BinaryReader reader, InputEventKind kind)
    {
        var code = reader.Read7BitEncodedInt();
        var valid = kind switch
        {
            InputEventKind.KeyDown or InputEventKind.KeyUp => Enum.IsDefined((Key)code),
            InputEventKind.ButtonDown or InputEventKind.ButtonUp => code is >= 0 and < InputState.MouseButtonCount,
            InputEventKind.Character => code is >= 0 and <= char.MaxValue && !char.IsControl((char)code),
            InputEventKind.Touches => code is >= 0 and <= 32,
            InputEventKind.Touch => code >= 0 && code % InputEvent.TouchStates <= (int)TouchState.Canceled,
            _ => false,
        };
        return valid ? code : throw new InvalidDataException("A change of kind " + kind + " has an invalid code " + code + ".");
    }

    private static float Finite(float value) =>
        float.IsFinite(value) ? value : throw new InvalidDataException("A position or amount is not a finite number.");
}
