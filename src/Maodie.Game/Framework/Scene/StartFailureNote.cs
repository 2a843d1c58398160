using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;

namespace Maodie.Game.Framework.Scene;

/// <summary>
/// What the window shows when the game cannot start (its data folder or its start scene is missing): the
/// reason over a dark picture, for as long as the window is open.
/// </summary>
public sealed class StartFailureNote : ScreenLayerComponent
{
    private static readonly Rgba Backdrop = new(0.08f, 0.06f, 0.05f, 1f);
    private static readonly Rgba Heading = new(1f, 0.62f, 0.4f, 1f);
    private static readonly Rgba Detail = new(1f, 0.97f, 0.9f, 1f);


    /// <summary>The lines shown: a heading, then the details.</summary>
    public IReadOnlyList<string> Lines { get; private set; } = [];

    /// <summary>Puts the note up, on an object that outlives scene changes.</summary>
    public static StartFailureNote Show(params string[] lines)
    {
        var holder = new SceneObject(Runtime.World, "StartFailure");
        holder.KeepAcrossScenes();
        var note = holder.AddComponent<StartFailureNote>();
        note.Lines = lines;
        return note;
    }

    protected override void DrawLayer(DrawList list)
    {
        list.AddScreenQuad(new PixelRect(0, 0, 1920, 1080), Backdrop);
        var y = 440f;
        for (var i = 0; i < Lines.Count; i++)
        {
            list.AddText(Lines[i], new Vector2(960, y), i == 0 ? 56f : 32f, i == 0 ? Heading : Detail, TextAlignment.Center);
            y += i == 0 ? 100f : 56f;
        }
    }
}
