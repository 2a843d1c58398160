using Maodie.Engine;
using Maodie.Engine.Animation;
using Maodie.Engine.Hosting;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.Storage;
using Maodie.Game.游戏逻辑.测试脚本;
using Maodie.Tests;

namespace Maodie.Game.Tests.Battle;

/// <summary>
/// A shipped battle drawn only now and then (a headless run switching its drawing on for a picture) draws, on the
/// frames it is drawn, what the same battle drawn every frame draws: the units' attack colours and the effects'
/// pictures, which their animations hand over only when read, included.
/// </summary>
public sealed class DrawnNowAndThenTests : HostTest
{
    private const int Seed = 4242;

    private static (DrawKind, string?, PixelRect, Rgba, string?, float, float, float, float, int) Digest(in DrawCommand c) =>
        (c.Kind, c.Texture?.Name, c.Source, c.Color, c.Text, c.TopLeft.X, c.TopLeft.Y, c.BottomRight.X, c.BottomRight.Y, c.SortingOrder);

    /// <summary>Plays level 2-1 with a crowd of 60 a side and gives the draw list of each frame <paramref name="drawn"/> asks for.</summary>
    private Dictionary<int, List<(DrawKind, string?, PixelRect, Rgba, string?, float, float, float, float, int)>> Play(Func<int, bool> drawn, bool drawEveryFrame, out int tintedByAnimation)
    {
        tintedByAnimation = 0;
        var folders = new DataFolders(Host.Folders.ReadOnlyFolder, Path.Combine(TempFolder, drawEveryFrame ? "every" : "now and then"), Path.Combine(TempFolder, "config"));
        using var host = new HeadlessHost(Seed) { Folders = folders, BuildsDrawList = drawEveryFrame };
        Assert.True(DirectLevel.Boot(folders, 2, 1));
        host.Step(2);
        DirectLevel.Crowd(60);
        var pictures = new Dictionary<int, List<(DrawKind, string?, PixelRect, Rgba, string?, float, float, float, float, int)>>();
        for (var frame = 1; frame <= 900; frame++)
        {
            var draw = drawn(frame);
            if (!drawEveryFrame)
            {
                host.BuildsDrawList = draw;
            }

            host.Step();
            if (draw)
            {
                var list = new List<(DrawKind, string?, PixelRect, Rgba, string?, float, float, float, float, int)>();
                foreach (var c in host.LastDrawList.Commands)
                {
                    list.Add(Digest(c));
                    if (c.Color != Rgba.White && (c.Origin as Component)?.Owner.GetComponent<AnimationPlayer>() is { controller: not null })
                    {
                        tintedByAnimation++;
                    }
                }

                pictures[frame] = list;
            }
        }

        return pictures;
    }

    [Fact]
    public void A_battle_drawn_now_and_then_draws_on_those_frames_what_it_draws_when_drawn_every_frame()
    {
        var random = new GameRandom(7);
        var drawnFrames = new HashSet<int>();
        for (var frame = random.Range(1, 30); frame <= 900; frame += random.Range(1, 40))
        {
            drawnFrames.Add(frame);
            if (random.Value < 0.3f)
            {
                drawnFrames.Add(frame + 1); // now and then two frames running
            }
        }

        var everyFrame = Play(drawnFrames.Contains, drawEveryFrame: true, out _);
        var nowAndThen = Play(drawnFrames.Contains, drawEveryFrame: false, out var tinted);
        Assert.True(tinted > 20, $"only {tinted} pictures drawn in an attack's colour"); // the attack clips' colours are drawn

        Assert.Equal(everyFrame.Keys.Order(), nowAndThen.Keys.Order());
        foreach (var (frame, expected) in everyFrame)
        {
            var actual = nowAndThen[frame];
            Assert.True(expected.Count > 100, $"frame {frame} draws only {expected.Count} commands");
            Assert.Equal(expected.Count, actual.Count);
            for (var i = 0; i < expected.Count; i++)
            {
                Assert.True(expected[i].Equals(actual[i]), $"frame {frame}, command {i}: {expected[i]} against {actual[i]}");
            }
        }
    }
}
