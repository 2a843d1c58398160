namespace Maodie.Engine.Input;

/// <summary>
/// The presses and releases of a set of keys or buttons, fed between frames, as each frame's picture
/// (held, went down, went up). A frame shows at most one change of each button, so a reader always
/// sees a press in one frame and its release in a later one: when a button changed and changed back
/// within one gap between frames (a quick tap), the frame shows the first change and the change back
/// follows in the next frame. Changes in between (several taps within one gap) are dropped, so at
/// least one press and its release of each button come through.
/// </summary>
internal sealed class ButtonStates
{
    private readonly bool[] deviceHeld;
    private readonly bool[] changed;
    private readonly bool[] owed;
    private readonly bool[] held;
    private readonly bool[] down;
    private readonly bool[] up;

    // The buttons with a change fed or owed, each once, and those whose change the last frame showed: a frame
    // looks at these alone, not at every key.
    private readonly bool[] waiting;
    private readonly int[] waitingList;
    private readonly int[] shownList;
    private int waitingCount;
    private int shownCount;

    public ButtonStates(int count)
    {
        deviceHeld = new bool[count];
        changed = new bool[count];
        owed = new bool[count];
        held = new bool[count];
        down = new bool[count];
        up = new bool[count];
        waiting = new bool[count];
        waitingList = new int[count];
        shownList = new int[count];
    }

    public bool Held(int i) => held[i];

    public bool Down(int i) => down[i];

    public bool Up(int i) => up[i];

    /// <summary>
    /// Feeds the device's state; the state it already has (a key's repeat) changes nothing. True when it was a
    /// change.
    /// </summary>
    public bool Set(int i, bool isHeld)
    {
        if (deviceHeld[i] == isHeld)
        {
            return false;
        }

        deviceHeld[i] = isHeld;
        changed[i] = true;
        if (!waiting[i])
        {
            waiting[i] = true;
            waitingList[waitingCount++] = i;
        }

        return true;
    }

    /// <summary>The fed changes become this frame's picture. True when any button went down in it.</summary>
    public bool Advance()
    {
        for (var k = 0; k < shownCount; k++)
        {
            down[shownList[k]] = false;
            up[shownList[k]] = false;
        }

        shownCount = 0;
        var anyDown = false;
        var kept = 0;
        for (var k = 0; k < waitingCount; k++)
        {
            var i = waitingList[k];
            var now = !held[i];
            held[i] = now;
            down[i] = now;
            up[i] = !now;
            anyDown |= now;
            shownList[shownCount++] = i;

            // The device is already back the other way: that change is shown in the next frame.
            owed[i] = deviceHeld[i] != now;
            changed[i] = false;
            if (owed[i])
            {
                waitingList[kept++] = i;
            }
            else
            {
                waiting[i] = false;
            }
        }

        waitingCount = kept;
        return anyDown;
    }
}
