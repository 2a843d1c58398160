using System.Numerics;

namespace Maodie.Engine.UI;

/// <summary>What an interface element is told about the pointer: positions in canvas units (y up).</summary>
public sealed class PointerInfo
{
    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position;

    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition;

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta;

    /// <summary>Where the pointer is in picture pixels (y down), as the input source reports it.</summary>
    public Vector2 ScreenPosition;

    /// <summary>Wheel movement of this frame (positive away from the user).</summary>
    public float Scroll;

    /// <summary>The element the press began on, if any.</summary>
    public UiGraphic? PressedGraphic;

    public PointerInfo Copy() => (PointerInfo)MemberwiseClone();
}

/// <summary>The kinds of pointer event an element can be told about.</summary>
public enum PointerEventKind
{
    Enter = 0,
    Exit = 1,
    Down = 2,
    Up = 3,
    Click = 4,
    BeginDrag = 5,
    Drag = 6,
    EndDrag = 7,
    Scroll = 8,
}

/// <summary>Takes presses: down, up (wherever the pointer is then) and click (released over the same element).</summary>
public interface IPressTarget
{
    void PointerDown(PointerInfo info);

    void PointerUp(PointerInfo info);

    void PointerClick(PointerInfo info);
}

/// <summary>Told when the pointer comes over it and leaves.</summary>
public interface IHoverTarget
{
    void PointerEnter(PointerInfo info);

    void PointerExit(PointerInfo info);
}

/// <summary>Follows a press that moves further than the drag threshold.</summary>
public interface IDragTarget
{
    void BeginDrag(PointerInfo info);

    void Drag(PointerInfo info);

    void EndDrag(PointerInfo info);
}

/// <summary>Takes the mouse wheel while the pointer is over it.</summary>
public interface IWheelTarget
{
    void PointerScroll(PointerInfo info);
}
