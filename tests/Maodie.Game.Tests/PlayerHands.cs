using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Hosting;
using Maodie.Engine.Input;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.Framework.UI;

namespace Maodie.Game.Tests;

/// <summary>
/// What a player does with the mouse and the keyboard, fed to the host's input as the window feeds it:
/// taps on widgets and on the battlefield, key presses. Nothing here calls a handler directly.
/// </summary>
public sealed class PlayerHands(HeadlessHost host)
{
    /// <summary>A press and release on the middle of <paramref name="widget"/>, through the interface's pointer routing.</summary>
    public void Press(Component widget)
    {
        UIMgr.Instance.Canvas.Layout();
        var at = widget.Owner.GetComponent<LayoutBox>()!.Rect.Center;
        Tap(new Vector2(at.X, 1080f - at.Y));
    }

    /// <summary>Presses the button named <paramref name="name"/> of panel <typeparamref name="T"/>, which must be on screen.</summary>
    public void Press<T>(string name)
        where T : BasePanel
    {
        var panel = UIMgr.Instance.GetPanel<T>();
        Assert.True(panel is { Owner.ActiveInHierarchy: true }, typeof(T).Name + " is not on screen");
        var button = panel!.GetControl<UiButton>(name);
        Assert.NotNull(button);
        Press(button);
    }

    /// <summary>A tap on the battlefield at world point (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void TapField(float x, float y) => Tap(host.World.MainCamera!.WorldToScreen(new Vector3(x, y, 0f)));

    public void PressKey(Key key)
    {
        host.Input.PressKey(key);
        host.Step(1);
        host.Input.ReleaseKey(key);
        host.Step(1);
    }

    /// <summary>A touch that begins and ends at <paramref name="screen"/> (picture pixels, y downwards) one frame apart.</summary>
    public void Tap(Vector2 screen)
    {
        host.Input.SetTouches([new TouchPoint(0, screen, TouchState.Began)]);
        host.Step(1);
        host.Input.SetTouches([new TouchPoint(0, screen, TouchState.Ended)]);
        host.Step(1);
        host.Input.SetTouches([]);
    }
}
