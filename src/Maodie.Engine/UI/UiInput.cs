using System.Numerics;
using Maodie.Engine.Input;
using Maodie.Engine.Scene;

namespace Maodie.Engine.UI;

/// <summary>
/// Routes the pointer to the interface once per frame. The first touch (the left mouse button on the
/// desktop) is the pointer; without a touch the mouse position still gives hover. A press goes to the
/// front-most graphic that takes the pointer, and from there to the nearest handler on its object or
/// above: the press handler gets down, up and (if released over it again) click; a drag handler takes
/// over once the press has moved further than <see cref="DragThreshold"/>, which cancels a click on
/// another element; the wheel goes to the nearest scroll handler under the pointer. A press that began
/// over the interface marks the input as taken (<see cref="InputState.PointerTaken"/>) in every frame
/// until it ends, so the game's own tap handling can leave it alone.
/// </summary>
public sealed class UiInput
{
    /// <summary>Canvas units a press must move before it becomes a drag.</summary>
    public const float DragThreshold = 10f;

    private readonly UiCanvas canvas;

    // One record reused every frame, so routing an unchanged interface allocates nothing; handlers that keep it take a copy.
    private readonly PointerInfo info = new();
    private IHoverTarget? hovered;
    private IPressTarget? pressTarget;
    private IDragTarget? dragTarget;
    private UiGraphic? pressedGraphic;
    private bool pressActive;
    private bool dragging;
    private Vector2 pressPosition;
    private Vector2 lastPosition;

    internal UiInput(UiCanvas canvas) => this.canvas = canvas;

    /// <summary>The graphic under the pointer in the last routed frame.</summary>
    public UiGraphic? Hovered { get; private set; }

    /// <summary>The input field that takes typed characters, if any.</summary>
    public UiInputField? Focused { get; internal set; }

    /// <summary>An open drop-down list; a press outside it closes it.</summary>
    internal UiDropdown? OpenDropdown { get; set; }

    public bool IsPressed => pressActive;

    public bool IsDragging => dragging;

    internal void Reset()
    {
        hovered = null;
        pressTarget = null;
        dragTarget = null;
        pressedGraphic = null;
        pressActive = false;
        dragging = false;
        Hovered = null;
    }

    internal void Step(InputState input)
    {
        var map = canvas.Mapping;
        Vector2 screen;
        var began = false;
        var ended = false;
        var held = false;
        var lost = false;
        if (input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            screen = t.Position;
            began = t.State == TouchState.Began;
            ended = t.State is TouchState.Ended or TouchState.Canceled;
            lost = t.State == TouchState.Canceled;
            held = !ended;
        }
        else
        {
            screen = input.MousePosition;

            // The touch went away without an end: the press ends without a click.
            ended = pressActive;
            lost = true;
        }

        var position = map.ToCanvas(screen);
        var hit = canvas.HitTestAgain(position);
        Hovered = hit;
        if (hit is not null)
        {
            input.PointerOverUi = true;
        }

        info.Position = position;
        info.PressPosition = pressActive ? pressPosition : position;
        info.Delta = position - lastPosition;
        info.ScreenPosition = screen;
        info.Scroll = input.ScrollDelta;
        info.PressedGraphic = pressedGraphic;
        lastPosition = position;

        UpdateHover(hit, info);

        if (input.ScrollDelta != 0f && hit is not null && Find<IWheelTarget>(hit) is { } scroller)
        {
            scroller.PointerScroll(info);
        }

        if (began)
        {
            Press(hit, position, info);
        }

        if (pressActive)
        {
            input.PointerTaken = true;
            if (held && !began)
            {
                Move(position, info);
            }

            if (ended)
            {
                Release(lost ? null : hit, info);
            }
        }
    }

    private void UpdateHover(UiGraphic? hit, PointerInfo info)
    {
        var now = hit is null ? null : Find<IHoverTarget>(hit);
        if (now == hovered)
        {
            return;
        }

        var old = hovered;
        hovered = now;
        if (old is not null && IsLive(old))
        {
            old.PointerExit(info);
        }

        now?.PointerEnter(info);
    }

    private void Press(UiGraphic? hit, Vector2 position, PointerInfo info)
    {
        if (OpenDropdown is { } open && (hit is null || !open.Contains(hit)))
        {
            open.Hide();
        }

        var target = hit is null ? null : Find<IPressTarget>(hit);
        if (Focused is { } field && field != target)
        {
            field.EndEdit();
        }

        if (hit is null)
        {
            return;
        }

        pressActive = true;
        dragging = false;
        pressedGraphic = hit;
        pressPosition = position;
        info.PressPosition = position;
        info.PressedGraphic = hit;
        pressTarget = target;
        dragTarget = Find<IDragTarget>(hit);
        pressTarget?.PointerDown(info);
    }

    private void Move(Vector2 position, PointerInfo info)
    {
        if (dragTarget is null || !IsLive(dragTarget))
        {
            return;
        }

        if (!dragging)
        {
            if (Vector2.Distance(position, pressPosition) < DragThreshold)
            {
                return;
            }

            dragging = true;
            if (pressTarget is not null && (object)pressTarget != dragTarget)
            {
                // The drag belongs to an element behind (a list being scrolled): the pressed one lets go without a click.
                if (IsLive(pressTarget))
                {
                    pressTarget.PointerUp(info);
                }

                pressTarget = null;
            }

            dragTarget.BeginDrag(info);
        }

        dragTarget.Drag(info);
    }

    private void Release(UiGraphic? hit, PointerInfo info)
    {
        var target = pressTarget;
        var drag = dragTarget;
        var wasDragging = dragging;
        pressActive = false;
        dragging = false;
        pressTarget = null;
        dragTarget = null;
        pressedGraphic = null;

        if (wasDragging && drag is not null && IsLive(drag))
        {
            drag.EndDrag(info);
        }

        if (target is not null && IsLive(target))
        {
            target.PointerUp(info);
            if (hit is not null && Find<IPressTarget>(hit) == target && IsLive(target))
            {
                target.PointerClick(info);
            }
        }
    }

    private static bool IsLive(object handler) => handler is not Component c || c.IsActiveAndEnabled;

    /// <summary>The nearest live component of kind <typeparamref name="T"/> on the graphic's object or its ancestors.</summary>
    private T? Find<T>(UiGraphic hit)
        where T : class
    {
        for (var o = hit.Owner; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T t && components[i].IsActiveAndEnabled)
                {
                    return t;
                }
            }

            if (o == canvas.Owner)
            {
                break;
            }
        }

        return null;
    }
}
