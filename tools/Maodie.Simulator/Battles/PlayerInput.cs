using System.Numerics;
using Maodie.Engine.Hosting;
using Maodie.Engine.Input;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.Framework.UI;

namespace Maodie.Simulator.Battles;

/// <summary>
/// The player's hands: a key press or a mouse click (the mouse's left button is the first touch), fed to the
/// host's input between two frames as the window feeds it. The press shows in the next frame and the release in
/// the one after, so the interface sees a whole click and the battlefield a tap.
/// </summary>
public sealed class PlayerInput(HeadlessHost host)
{
    public static readonly Key[] CardKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9];

    /// <summary>Presses and lets go of a key.</summary>
    public void PressKey(Key key)
    {
        host.Input.PressKey(key);
        host.Input.ReleaseKey(key);
    }

    /// <summary>A click at <paramref name="screen"/> (picture pixels, y downwards).</summary>
    public void Click(Vector2 screen)
    {
        host.Input.SetMousePosition(screen);
        host.Input.SetMouseButton(0, true);
        host.Input.SetMouseButton(0, false);
    }

    /// <summary>A click on the middle of a widget's box.</summary>
    public void Click(Component widget)
    {
        if (widget.Owner.GetComponent<LayoutBox>() is not { } box)
        {
            return;
        }

        var canvas = UIMgr.Instance.Canvas;
        canvas.Layout();
        Click(canvas.Mapping.ToScreen(box.Rect.Center));
    }

    /// <summary>A tap on the battlefield at world point (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void TapField(float x, float y)
    {
        if (host.World.MainCamera is { } camera)
        {
            Click(camera.WorldToScreen(new Vector3(x, y, 0f)));
        }
    }
}
