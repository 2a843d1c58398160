using System.Numerics;
using Maodie.Engine.Animation;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;

namespace Maodie.Engine.Tests.Animation;

/// <summary>Counts the animation events it is sent.</summary>
public sealed class EventTarget : Component
{
    public List<string> Calls { get; } = [];

    public Action? OnStrike { get; set; }

    public void Strike()
    {
        Calls.Add("Strike");
        OnStrike?.Invoke();
    }

    public void Finish() => Calls.Add("Finish");

    /// <summary>Counts without allocating, for the allocation test.</summary>
    public int Pings { get; private set; }

    public void Ping() => Pings++;

    public void NeedsArgument(int value) => Calls.Add("NeedsArgument" + value);
}

internal static class AnimationFixtures
{
    public static readonly Texture Picture = new("frames.png", 64, 16, [0]);

    public static Sprite Frame(int i) => new("f" + i, Picture, new PixelRect(i * 16, 0, 16, 16));

    public static AnimationClip Clip(string name, float length, bool loop, params (float Time, string Method)[] events)
    {
        var clip = new AnimationClip(name, length, loop);
        foreach (var (time, method) in events)
        {
            clip.Events.Add(new ClipEvent(time, method));
        }

        return clip.Seal();
    }

    /// <summary>
    /// Idle (looping) → Attack on trigger "Atk", Attack (0.5 s, once) back to Idle at its end; Walk from any
    /// state while the bool "Walk" is true, back to Idle when it is false.
    /// </summary>
    public static AnimationController Fighter()
    {
        var idle = Clip("Idle", 1f, loop: true);
        var attack = Clip("Attack", 0.5f, loop: false, (0.25f, "Strike"));
        var walk = Clip("Walk", 0.4f, loop: true);
        return new AnimationController(
            "fighter",
            [new ControllerState("Idle", idle), new ControllerState("Attack", attack), new ControllerState("Walk", walk)],
            [
                new AnimationTransition("Idle", "Attack", [new AnimationCondition("Atk")]),
                new AnimationTransition("Attack", "Idle", [], exitTime: 1f),
                new AnimationTransition(null, "Walk", [new AnimationCondition("Walk")]),
                new AnimationTransition("Walk", "Idle", [new AnimationCondition("Walk", false)]),
            ],
            new Dictionary<string, bool> { ["Walk"] = false });
    }

    /// <summary>A controller with one state playing <paramref name="clip"/>.</summary>
    public static AnimationController Single(AnimationClip clip) => new(clip.Name, [new ControllerState(clip.Name, clip)], []);

    public static Vector3 V(float x, float y) => new(x, y, 0f);
}
