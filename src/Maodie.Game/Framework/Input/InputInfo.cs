using System.Numerics;
using Maodie.Engine.Input;

namespace Maodie.Game.Framework.Input;

/// <summary>One input binding, or one input reported by a capture: a key, a mouse button or a touch, and a press kind.</summary>
public sealed class InputInfo
{
    public E_KeyOrMouse keyOrMouse;
    public E_InputType inputType;
    public Key key;

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public int mouseID;
    public int fingerId;

    /// <summary>Screen pixels.</summary>
    public Vector2 position;
    public TouchState phase;
    public E_SwipeDirection swipeDirection;

    public InputInfo(E_InputType inputType, Key key)
    {
        keyOrMouse = E_KeyOrMouse.Key;
        this.inputType = inputType;
        this.key = key;
    }

    public InputInfo(E_InputType inputType, int mouseID)
    {
        keyOrMouse = E_KeyOrMouse.Mouse;
        this.inputType = inputType;
        this.mouseID = mouseID;
    }

    public InputInfo(E_InputType inputType, int fingerId, TouchState phase, Vector2 position)
        : this(inputType, fingerId, phase, position, E_SwipeDirection.None)
    {
    }

    public InputInfo(E_InputType inputType, int fingerId, TouchState phase, Vector2 position, E_SwipeDirection swipeDirection = E_SwipeDirection.None)
    {
        keyOrMouse = E_KeyOrMouse.Touch;
        this.inputType = inputType;
        this.fingerId = fingerId;
        this.phase = phase;
        this.position = position;
        this.swipeDirection = swipeDirection;
    }

    public enum E_KeyOrMouse
    {
        Key = 0,
        Mouse = 1,
        Touch = 2,
    }

    public enum E_InputType
    {
        /// <summary>Went down this frame.</summary>
        Down = 0,

        /// <summary>Went up this frame.</summary>
        Up = 1,

        /// <summary>Held.</summary>
        Always = 2,
    }
}
