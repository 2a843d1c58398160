using System.Collections;
using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Input;
using Maodie.Game.Framework.Mono;
using Maodie.Game.Framework.Singleton;

namespace Maodie.Game.Framework.Input;

// Inside the namespace so that the type, not the namespace of the same name, is found.
using Maodie.Game.Framework.EventCenter;

/// <summary>
/// Turns the keyboard, mouse and touch state into game input once per frame: screen taps, event
/// bindings, the two axis events, and the capture of the next input for rebinding.
/// </summary>
public sealed class InputMgr : BaseManager<InputMgr>
{
    /// <summary>Shortest finger travel, in screen pixels, that counts as a swipe.</summary>
    public float swipeThreshold = 50f;

    /// <summary>Switch for taps, bindings and axis events; callers may write it directly.</summary>
    public bool isStart;

    /// <summary>
    /// Called with the screen position in every frame in which the first touch begins (while switched on),
    /// unless that press landed on the interface.
    /// </summary>
    public Action<Vector2>? OnScreenTapped;

    /// <summary>Called by <see cref="DetectSwipe"/> when a finger lifts after travelling far enough.</summary>
    public Action<E_SwipeDirection>? OnSwipeDetected;

    internal readonly Dictionary<E_EventType, InputInfo> inputDic = [];
    internal readonly Dictionary<int, Vector2> touchStartPositions = [];
    internal readonly Dictionary<int, Vector2> touchCurrentPositions = [];
    internal InputInfo? nowInputInfo;
    internal Action<InputInfo?>? getInputInfoCallBack;
    internal bool isBeginCheckInput;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private InputMgr()
    {
        MonoMgr.Instance.AddUpdateListener(InputUpdate);
    }

    public void StartOrCloseInputMgr(bool isStart) => this.isStart = isStart;

    /// <summary>Binds <paramref name="eventType"/> to a key, replacing whatever it was bound to.</summary>
    public void ChangeKeyboardInfo(E_EventType eventType, Key key, InputInfo.E_InputType inputType)
    {
        if (!inputDic.TryGetValue(eventType, out var info))
        {
            inputDic.Add(eventType, new InputInfo(inputType, key));
            return;
        }

        info.keyOrMouse = InputInfo.E_KeyOrMouse.Key;
        info.key = key;
        info.inputType = inputType;
    }

    /// <summary>Binds <paramref name="eventType"/> to a mouse button (0 left, 1 right, 2 middle).</summary>
    public void ChangeMouseInfo(E_EventType eventType, int mouseID, InputInfo.E_InputType inputType)
    {
        if (!inputDic.TryGetValue(eventType, out var info))
        {
            inputDic.Add(eventType, new InputInfo(inputType, mouseID));
            return;
        }

        info.keyOrMouse = InputInfo.E_KeyOrMouse.Mouse;
        info.mouseID = mouseID;
        info.inputType = inputType;
    }

    /// <summary>
    /// Binds <paramref name="eventType"/> to a finger. The per-frame step tests touch bindings as the
    /// binding's mouse button (0 for a new one); <see cref="HandleTouchBindings"/> matches them by finger.
    /// </summary>
    public void ChangeTouchInfo(E_EventType eventType, int fingerId, InputInfo.E_InputType inputType)
    {
        if (!inputDic.TryGetValue(eventType, out var info))
        {
            var phase = inputType switch
            {
                InputInfo.E_InputType.Down => TouchState.Began,
                InputInfo.E_InputType.Up => TouchState.Ended,
                _ => TouchState.Moved,
            };
            inputDic.Add(eventType, new InputInfo(inputType, fingerId, phase, Vector2.Zero));
            return;
        }

        info.keyOrMouse = InputInfo.E_KeyOrMouse.Touch;
        info.fingerId = fingerId;
        info.inputType = inputType;
    }

    public void RemoveInputInfo(E_EventType eventType) => inputDic.Remove(eventType);

    /// <summary>
    /// Waits for the next key, mouse button or new touch and reports it to <paramref name="callBack"/>
    /// (with null when the device reported a press that no search could name). Listening starts one
    /// frame after the call; a second call while waiting replaces the receiver.
    /// </summary>
    public void GetInputInfo(Action<InputInfo?> callBack)
    {
        getInputInfoCallBack = callBack;
        MonoMgr.Instance.StartRoutine(BeginCheckInput());
    }

    /// <summary>
    /// Raises the events of the touch bindings of this touch's finger whose press kind matches its
    /// phase, with the binding (now holding the touch position) as payload.
    /// </summary>
    public void HandleTouchBindings(TouchPoint touch)
    {
        if (inputDic.Count == 0)
        {
            return;
        }

        // A listener may change the bindings.
        foreach (var (eventType, info) in inputDic.ToArray())
        {
            if (info.keyOrMouse != InputInfo.E_KeyOrMouse.Touch || info.fingerId != touch.FingerId)
            {
                continue;
            }

            var matches = info.inputType switch
            {
                InputInfo.E_InputType.Down => touch.State == TouchState.Began,
                InputInfo.E_InputType.Up => touch.State == TouchState.Ended,
                _ => touch.State is TouchState.Moved or TouchState.Stationary,
            };
            if (matches)
            {
                info.position = touch.Position;
                EventCenter.Instance.EventTrigger(eventType, info);
            }
        }
    }

    /// <summary>
    /// Follows each finger from touching down to lifting and reports a swipe of at least
    /// <see cref="swipeThreshold"/> pixels by its main direction; a tie counts as vertical.
    /// </summary>
    public void DetectSwipe(TouchPoint touch)
    {
        var id = touch.FingerId;
        switch (touch.State)
        {
            case TouchState.Began:
                touchStartPositions[id] = touch.Position;
                touchCurrentPositions[id] = touch.Position;
                break;
            case TouchState.Moved or TouchState.Stationary:
                // A finger first seen in mid-swipe has no start to measure from.
                if (touchStartPositions.ContainsKey(id))
                {
                    touchCurrentPositions[id] = touch.Position;
                }

                break;
            default:
                if (touchStartPositions.Remove(id, out var start) && touchCurrentPositions.Remove(id, out var current))
                {
                    var delta = current - start;
                    if (delta.Length() >= swipeThreshold)
                    {
                        OnSwipeDetected?.Invoke(SwipeDirectionOf(delta));
                    }
                }

                touchCurrentPositions.Remove(id);
                break;
        }
    }

    /// <summary>Screen y grows downwards, so a finger moving up the screen has a negative delta y.</summary>
    private static E_SwipeDirection SwipeDirectionOf(Vector2 delta)
    {
        if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
        {
            return delta.X > 0 ? E_SwipeDirection.Right : E_SwipeDirection.Left;
        }

        return delta.Y < 0 ? E_SwipeDirection.Up : E_SwipeDirection.Down;
    }

    private void InputUpdate()
    {
        var input = Runtime.Input;

        // The capture runs whether or not the manager is switched on.
        if (isBeginCheckInput && input.AnyKeyDown)
        {
            CaptureKeyOrMouse(input);
        }

        if (!isStart)
        {
            return;
        }

        if (inputDic.Count > 0)
        {
            // A listener may change the bindings.
            foreach (var (eventType, info) in inputDic.ToArray())
            {
                nowInputInfo = info;
                if (Holds(input, info))
                {
                    EventCenter.Instance.EventTrigger(eventType);
                }
            }
        }

        if (input.TouchCount > 0)
        {
            var first = input.GetTouch(0);
            // A press the interface took (a button, a card, a panel) must not also reach the battlefield.
            if (first.State == TouchState.Began && !input.PointerTaken)
            {
                OnScreenTapped?.Invoke(first.Position);
            }
        }

        EventCenter.Instance.EventTrigger(E_EventType.E_Input_Horizontal, input.GetAxis("Horizontal"));
        EventCenter.Instance.EventTrigger(E_EventType.E_Input_Vertical, input.GetAxis("Vertical"));
    }

    private void CaptureKeyOrMouse(InputState input)
    {
        InputInfo? found = null;
        foreach (var key in AllKeys)
        {
            if (key != Key.None && input.GetKeyDown(key))
            {
                found = new InputInfo(InputInfo.E_InputType.Down, key);
                break;
            }
        }

        // A mouse button wins over a key pressed in the same frame.
        for (var button = 0; button < InputState.MouseButtonCount; button++)
        {
            if (input.GetMouseButtonDown(button))
            {
                found = new InputInfo(InputInfo.E_InputType.Down, button);
                break;
            }
        }

        var callBack = getInputInfoCallBack;
        getInputInfoCallBack = null;
        isBeginCheckInput = false;
        callBack?.Invoke(found);
    }

    private static bool Holds(InputState input, InputInfo info)
    {
        if (info.keyOrMouse == InputInfo.E_KeyOrMouse.Key)
        {
            return info.inputType switch
            {
                InputInfo.E_InputType.Down => input.GetKeyDown(info.key),
                InputInfo.E_InputType.Up => input.GetKeyUp(info.key),
                _ => input.GetKey(info.key),
            };
        }

        return info.inputType switch
        {
            InputInfo.E_InputType.Down => input.GetMouseButtonDown(info.mouseID),
            InputInfo.E_InputType.Up => input.GetMouseButtonUp(info.mouseID),
            _ => input.GetMouseButton(info.mouseID),
        };
    }

    private IEnumerator BeginCheckInput()
    {
        yield return null;

        // A receiver already answered (by an earlier capture of this wait) leaves nothing to wait for.
        if (getInputInfoCallBack is null)
        {
            yield break;
        }

        isBeginCheckInput = true;
        var lastTouchCount = 0;
        while (isBeginCheckInput)
        {
            var input = Runtime.Input;
            if (input.TouchCount > lastTouchCount)
            {
                foreach (var touch in input.Touches)
                {
                    if (touch.State == TouchState.Began)
                    {
                        var callBack = getInputInfoCallBack;
                        getInputInfoCallBack = null;
                        isBeginCheckInput = false;
                        callBack?.Invoke(new InputInfo(InputInfo.E_InputType.Down, touch.FingerId, TouchState.Began, touch.Position));
                        yield break;
                    }
                }
            }

            lastTouchCount = input.TouchCount;
            yield return null;
        }
    }
}
