using System.Numerics;

namespace Maodie.Engine.Input;

/// <summary>
/// The engine's input source. A host feeds raw device events between frames (<see cref="PressKey"/>,
/// <see cref="SetMouseButton"/>, <see cref="SetTouches"/>); the frame loop turns them into this frame's
/// state at its start, so every reader in one frame sees the same picture. On the desktop the left
/// mouse button also acts as the first touch.
/// <para>
/// A key or button shows at most one change per frame: a press and its release fed between the same
/// two frames (a quick tap or click) are a press (held, went down, touch Began) in the first frame and
/// the release (went up, touch Ended) in the next, so readers that wait for a press and then its release
/// see both. Of several taps within one gap, one press and its release come through (see
/// <see cref="ButtonStates"/>).
/// </para>
/// </summary>
public sealed class InputState
{
    public const int MouseButtonCount = 3;

    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly ButtonStates keys = new(KeyCount);
    private readonly ButtonStates mouse = new(MouseButtonCount);

    private readonly List<TouchPoint> touches = [];
    private readonly List<TouchPoint> pendingTouches = [];
    private bool hasPendingTouches;
    private Vector2 pendingMousePosition;
    private float pendingScroll;
    private readonly System.Text.StringBuilder pendingCharacters = new();
    private string typedCharacters = "";

    /// <summary>When true (the desktop), the left mouse button is reported as touch 0.</summary>
    public bool MouseActsAsTouch { get; set; } = true;

    public Vector2 MousePosition { get; private set; }

    /// <summary>Wheel movement of this frame, positive away from the user.</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>True when a key or a mouse button went down in this frame.</summary>
    public bool AnyKeyDown { get; private set; }

    /// <summary>Characters typed since the last frame, in order ("" when none).</summary>
    public string TypedCharacters => typedCharacters;

    /// <summary>True while the pointer is over an interface element that takes pointer input (set by the interface step).</summary>
    public bool PointerOverUi { get; set; }

    /// <summary>
    /// True in every frame of a press that began over an interface element, its first frame included, so
    /// that game code reading touches can leave that press alone (set by the interface step).
    /// </summary>
    public bool PointerTaken { get; set; }

    public IReadOnlyList<TouchPoint> Touches => touches;

    public int TouchCount => touches.Count;

    public TouchPoint GetTouch(int index) => touches[index];

    public bool GetKey(Key key) => keys.Held((int)key);

    public bool GetKeyDown(Key key) => keys.Down((int)key);

    public bool GetKeyUp(Key key) => keys.Up((int)key);

    public bool GetMouseButton(int button) => (uint)button < MouseButtonCount && mouse.Held(button);

    public bool GetMouseButtonDown(int button) => (uint)button < MouseButtonCount && mouse.Down(button);

    public bool GetMouseButtonUp(int button) => (uint)button < MouseButtonCount && mouse.Up(button);

    /// <summary>
    /// The two named axes, from the keyboard: "Horizontal" (A/D, arrows left/right) and "Vertical"
    /// (S/W, arrows down/up), each −1, 0 or 1. Other names give 0.
    /// </summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Axis(Key.Left, Key.A, Key.Right, Key.D),
        "Vertical" => Axis(Key.Down, Key.S, Key.Up, Key.W),
        _ => 0f,
    };

    // ---- fed by hosts between frames ----

    /// <summary>
    /// Takes down every change fed from now on, with the frame it is fed before (see <see cref="InputTape"/>);
    /// null takes nothing down.
    /// </summary>
    public InputTape? Recording { get; set; }

    /// <summary>A key went down; a press while it is held (a repeat) is not a new press.</summary>
    public void PressKey(Key key)
    {
        if (keys.Set((int)key, true))
        {
            Recording?.Note(new InputEvent(InputEventKind.KeyDown, (int)key));
        }
    }

    public void ReleaseKey(Key key)
    {
        if (keys.Set((int)key, false))
        {
            Recording?.Note(new InputEvent(InputEventKind.KeyUp, (int)key));
        }
    }

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button < MouseButtonCount && mouse.Set(button, held))
        {
            Recording?.Note(new InputEvent(held ? InputEventKind.ButtonDown : InputEventKind.ButtonUp, button));
        }
    }

    public void SetMousePosition(Vector2 position)
    {
        if (position != pendingMousePosition)
        {
            pendingMousePosition = position;
            Recording?.Note(new InputEvent(InputEventKind.Move, 0, position.X, position.Y));
        }
    }

    /// <summary>A character typed on the keyboard (after the keyboard layout), for text entry.</summary>
    public void TypeCharacter(char c)
    {
        if (!char.IsControl(c))
        {
            pendingCharacters.Append(c);
            Recording?.Note(new InputEvent(InputEventKind.Character, c));
        }
    }

    public void AddScroll(float amount)
    {
        if (amount != 0f)
        {
            pendingScroll += amount;
            Recording?.Note(new InputEvent(InputEventKind.Scroll, 0, amount));
        }
    }

    /// <summary>Real touches for the next frame (a touch screen or a test); they take precedence over the mouse.</summary>
    public void SetTouches(IEnumerable<TouchPoint> current)
    {
        pendingTouches.Clear();
        pendingTouches.AddRange(current);
        hasPendingTouches = true;
        if (Recording is { } tape)
        {
            tape.Note(new InputEvent(InputEventKind.Touches, pendingTouches.Count));
            foreach (var t in pendingTouches)
            {
                tape.Note(new InputEvent(InputEventKind.Touch, (t.FingerId * InputEvent.TouchStates) + (int)t.State, t.Position.X, t.Position.Y));
            }
        }
    }

    /// <summary>Feeds <paramref name="e"/> as the device fed it (the events of a tape played back).</summary>
    public void Feed(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown:
                PressKey((Key)e.Code);
                break;
            case InputEventKind.KeyUp:
                ReleaseKey((Key)e.Code);
                break;
            case InputEventKind.ButtonDown or InputEventKind.ButtonUp:
                SetMouseButton(e.Code, e.Kind == InputEventKind.ButtonDown);
                break;
            case InputEventKind.Move:
                SetMousePosition(new Vector2(e.X, e.Y));
                break;
            case InputEventKind.Scroll:
                AddScroll(e.X);
                break;
            case InputEventKind.Character:
                TypeCharacter((char)e.Code);
                break;
            case InputEventKind.Touches:
                pendingTouches.Clear();
                hasPendingTouches = true;
                break;
            case InputEventKind.Touch:
                pendingTouches.Add(new TouchPoint(e.Code / InputEvent.TouchStates, new Vector2(e.X, e.Y), (TouchState)(e.Code % InputEvent.TouchStates)));
                break;
        }
    }

    /// <summary>Lets go of everything, as when the window loses focus.</summary>
    public void ReleaseAll()
    {
        for (var i = 0; i < KeyCount; i++)
        {
            ReleaseKey((Key)i);
        }

        for (var b = 0; b < MouseButtonCount; b++)
        {
            SetMouseButton(b, false);
        }
    }

    /// <summary>Called by the frame loop: the events fed since the last frame become this frame's state.</summary>
    internal void BeginFrame()
    {
        var anyDown = keys.Advance();
        anyDown |= mouse.Advance();

        var moved = pendingMousePosition != MousePosition;
        MousePosition = pendingMousePosition;
        ScrollDelta = pendingScroll;
        pendingScroll = 0;
        AnyKeyDown = anyDown;
        typedCharacters = pendingCharacters.Length == 0 ? "" : pendingCharacters.ToString();
        pendingCharacters.Clear();
        PointerOverUi = false;
        PointerTaken = false;

        touches.Clear();
        if (hasPendingTouches)
        {
            touches.AddRange(pendingTouches);
            pendingTouches.Clear();
            hasPendingTouches = false;
        }
        else if (MouseActsAsTouch && (mouse.Held(0) || mouse.Up(0)))
        {
            var state = mouse.Down(0) ? TouchState.Began
                : mouse.Up(0) ? TouchState.Ended
                : moved ? TouchState.Moved
                : TouchState.Stationary;
            touches.Add(new TouchPoint(0, MousePosition, state));
        }
    }

    private float Axis(Key negA, Key negB, Key posA, Key posB)
    {
        var value = 0f;
        if (keys.Held((int)negA) || keys.Held((int)negB))
        {
            value -= 1f;
        }

        if (keys.Held((int)posA) || keys.Held((int)posB))
        {
            value += 1f;
        }

        return value;
    }
}
