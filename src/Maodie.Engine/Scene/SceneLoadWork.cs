using Maodie.Engine.Loop;

namespace Maodie.Engine.Scene;

/// <summary>
/// A scene switch under way. Progress climbs to 0.9 while the scene is prepared and reaches 1 when the
/// new scene is in place; <see cref="Succeeded"/> tells whether it was built.
/// </summary>
public sealed class SceneLoadWork : AsyncWork
{
    private const float PreparedProgress = 0.9f;

    private readonly int frames;
    private volatile bool done;
    private float progress;

    internal SceneLoadWork(string sceneName, int frames)
    {
        SceneName = sceneName;
        this.frames = frames;
        FramesLeft = frames;
    }

    public string SceneName { get; }

    public override bool IsDone => done;

    public override float Progress => done ? 1f : progress;

    /// <summary>True once done, when the new scene was built without an error.</summary>
    public bool Succeeded { get; private set; }

    internal int FramesLeft { get; private set; }

    /// <summary>One frame of preparation; true when it is time to switch.</summary>
    internal bool Advance()
    {
        if (FramesLeft > 0)
        {
            FramesLeft--;
            progress = PreparedProgress * (frames - FramesLeft) / frames;
            return false;
        }

        return true;
    }

    internal void Finish(bool succeeded)
    {
        Succeeded = succeeded;
        done = true;
    }
}
