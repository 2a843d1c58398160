using Maodie.Engine.Scene;

namespace Maodie.Engine.Tween;

/// <summary>Hosts the tweens of one object; added when the first tween of the object starts.</summary>
public sealed class TweenHost : Component
{
    private readonly List<TweenHandle> running = [];

    public IReadOnlyList<TweenHandle> Running => running;

    internal static TweenHost Of(SceneObject owner) => owner.GetComponent<TweenHost>() ?? owner.AddComponent<TweenHost>();

    internal void Add(TweenHandle handle) => running.Add(handle);

    internal void Forget(TweenHandle handle) => running.Remove(handle);

    /// <summary>Kills every tween of <paramref name="target"/> on this object.</summary>
    internal int KillOf(object target, bool complete)
    {
        var n = 0;
        foreach (var t in running.ToArray())
        {
            if (t.Target == target)
            {
                t.Kill(complete);
                n++;
            }
        }

        return n;
    }

    // Routines end with the host going dead; the handles are told so they report killed.
    protected override void OnDisabled()
    {
        foreach (var t in running.ToArray())
        {
            t.MarkKilled();
        }

        running.Clear();
    }
}
