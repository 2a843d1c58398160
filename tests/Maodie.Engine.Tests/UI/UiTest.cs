using System.Numerics;
using Maodie.Engine.Input;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;

namespace Maodie.Engine.Tests.UI;

/// <summary>A host test with a canvas and helpers to place boxes and press the pointer at canvas points (y up).</summary>
public abstract class UiTest : EngineTest
{
    protected UiTest()
    {
        Canvas = World.Create("Canvas").AddComponent<UiCanvas>();
    }

    protected UiCanvas Canvas { get; }

    protected SceneObject Layer(string name) => Canvas.GetLayer(name)!;

    /// <summary>A box with its centre at <paramref name="center"/> of the parent's bottom-left corner, with a plain image.</summary>
    protected SceneObject Panel(string name, SceneObject parent, float x, float y, float w, float h, bool image = true)
    {
        var o = Make(name, parent);
        o.AddComponent<LayoutBox>().SetPoint(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), new Vector2(0.5f, 0.5f));
        if (image)
        {
            o.AddComponent<UiImage>();
        }

        return o;
    }

    protected static Vector2 Screen(float x, float y) => new(x, 1080f - y);

    protected void Touch(float x, float y, TouchState state)
    {
        Host.Input.SetTouches([new TouchPoint(0, Screen(x, y), state)]);
        Host.Step();
    }

    protected void Tap(float x, float y)
    {
        Touch(x, y, TouchState.Began);
        Touch(x, y, TouchState.Ended);
    }

    protected void MoveMouse(float x, float y)
    {
        Host.Input.SetMousePosition(Screen(x, y));
        Host.Step();
    }
}
