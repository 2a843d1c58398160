using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;

namespace Maodie.Game.游戏逻辑.回放;

/// <summary>
/// The line over the top of the picture while a replay plays and after it: what is playing, then whether the
/// battle came out as it did when it was recorded. It stays until the window closes.
/// </summary>
public sealed class ReplayNote : ScreenLayerComponent
{
    public const float TextSize = 30f;
    public const float PlayingTop = 172f;
    public const float ConcludedTop = 1000f;

    private static readonly Rgba Backing = new(0.07f, 0.07f, 0.1f, 0.82f);
    private static readonly Rgba Playing = new(1f, 0.97f, 0.9f, 1f);
    private static readonly Rgba Same = new(0.55f, 0.95f, 0.55f, 1f);
    private static readonly Rgba Different = new(1f, 0.52f, 0.45f, 1f);


    public string Text { get; private set; } = "";

    /// <summary>Null while playing; then whether the battle ended as recorded.</summary>
    public bool? Matched { get; private set; }

    /// <summary>Puts a note up on an object that outlives scene changes.</summary>
    public static ReplayNote Create()
    {
        var holder = new SceneObject(Runtime.World, "ReplayNote");
        holder.KeepAcrossScenes();
        return holder.AddComponent<ReplayNote>();
    }

    public void Set(string text, bool? matched = null)
    {
        Text = text;
        Matched = matched;
    }

    protected override void DrawLayer(DrawList list)
    {
        if (Text.Length == 0)
        {
            return;
        }

        // While the battle plays, under the announcements below the top bar; once it came out, below the result panel in front of it.
        var top = Matched is null ? PlayingTop : ConcludedTop;
        var width = Runtime.Host.TextMetrics.Measure(Text, TextSize) + 48f;
        list.AddScreenQuad(new PixelRect(960f - (width / 2f), top, width, 52f), Backing);
        list.AddText(Text, new Vector2(960f, top + 26f), TextSize, Matched switch { null => Playing, true => Same, false => Different }, TextAlignment.Center);
    }
}
