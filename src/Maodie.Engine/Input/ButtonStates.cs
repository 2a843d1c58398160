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

    public ButtonStates(int count)
    {
        deviceHeld = new bool[count];
        changed = new bool[count];
        owed = new bool[count];
        held = new bool[count];
        down = new bool[count];
        up = new bool[count];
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
        return true;
    }

    /// <summary>The fed changes become this frame's picture. True when any button went down in it.</summary>
    public bool Advance()
    {
        var anyDown = false;
        for (var i = 0; i < held.Length; i++)
        {
            if (owed[i] || changed[i])
            {
                var now = !held[i];
                held[i] = now;
                down[i] = now;
                up[i] = !now;
                anyDown |= now;

                // The device is already back the other way: that change is shown in the next frame.
                owed[i] = deviceHeld[i] != now;
                changed[i] = false;
            }
            else
            {
                down[i] = false;
                up[i] = false;
            }
        }

        return anyDown;
    }
}
