using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.Framework.UI;
using Maodie.Game.Tests.Progress;
using Maodie.Game.游戏逻辑.UI面板;
using Maodie.Game.游戏逻辑.管理器;
using Maodie.Tests;

namespace Maodie.Game.Tests.UI;

/// <summary>
/// The experience bars of the difficulty choice and the win panel, shown as the game shows them: a bar
/// grows from its frame's left edge with the experience, and a bar far longer than its frame (a top-level
/// player's) is cut at the frame's edge.
/// </summary>
public sealed class ExperienceBarTests : HostTest
{
    public ExperienceBarTests()
    {
        Host.BuildsDrawList = true; // these tests read what the frames draw
    }

    private const float Tolerance = 0.5f;

    /// <summary>The panel and the experience as a share of the next level's threshold.</summary>
    public static TheoryData<string, float> Bars => new()
    {
        { nameof(ChooseLevelPanel), 0f },
        { nameof(ChooseLevelPanel), 0.02f },
        { nameof(ChooseLevelPanel), 0.4f },
        { nameof(ChooseLevelPanel), 1f },
        { nameof(ChooseLevelPanel), 5f },
        { nameof(WinPanel), 0.4f },
        { nameof(WinPanel), 1f },
        { nameof(WinPanel), 5f },
    };

    [Theory]
    [MemberData(nameof(Bars))]
    public void A_bar_grows_from_the_left_of_its_frame_and_draws_nothing_outside_it(string panel, float share)
    {
        ProgressTables.LoadShipped(Host);
        var player = GameDataMgr.Instance;
        player.LoadPlayerLevelData();

        // At the top level nothing more is gained, so the experience can run far past the last threshold.
        player.playerLevel = GameDataMgr.MaxUpgradeLevel;
        var threshold = player.nextPlayerLevelInfo!.f_djjy;
        player.playerExp = (int)MathF.Round(threshold * share);

        var shown = Show(panel);

        var bar = shown.Owner.FindDescendant("img经验")!.GetComponent<UiImage>()!;
        var frameBox = bar.Owner.Parent!.GetComponent<LayoutBox>()!;
        Assert.Equal("经验条底", frameBox.Owner.Name);
        var map = UIMgr.Instance.Canvas.Mapping;
        var frame = map.ToScreen(frameBox.Rect);
        var full = ExperienceBarFullWidth(bar, frameBox);

        var drawn = DrawnArea(Host.LastDrawList, bar);
        if (share == 0f)
        {
            Assert.Null(drawn);
            return;
        }

        Assert.NotNull(drawn);
        var area = drawn.Value;
        Assert.InRange(area.X, frame.X - Tolerance, frame.Right + Tolerance);
        Assert.InRange(area.Right, frame.X - Tolerance, frame.Right + Tolerance);
        Assert.InRange(area.Y, frame.Y - Tolerance, frame.Bottom + Tolerance);
        Assert.InRange(area.Bottom, frame.Y - Tolerance, frame.Bottom + Tolerance);

        // It starts at the frame's inside left edge, and is as long as its share of the full bar, up to the frame.
        var left = map.ToScreen(bar.Box.Rect).X;
        Assert.Equal(left, area.X, Tolerance);
        var expected = MathF.Min(left + (full * share * map.Scale), frame.Right);
        Assert.Equal(expected, area.Right, 1f);
        AssertNoErrors();
    }

    /// <summary>Shows the panel as the game does (the win panel with its experience filled in) and draws a frame.</summary>
    private BasePanel Show(string panel)
    {
        BasePanel? shown = null;
        var ui = UIMgr.Instance;
        if (panel == nameof(WinPanel))
        {
            ui.ShowPanel<WinPanel>(callBack: p =>
            {
                p.ChangeLevelAndExp();
                shown = p;
            });
        }
        else
        {
            ui.ShowPanel<ChooseLevelPanel>(callBack: p => shown = p);
        }

        Assert.True(Host.RunUntil(() => shown is not null, maxFrames: 60));
        Host.Step(2);
        return shown!;
    }

    /// <summary>The width the template gives the bar: the frame's inside, as the bar starts at its left and ends at its right when full.</summary>
    private static float ExperienceBarFullWidth(UiImage bar, LayoutBox frame)
    {
        var inset = bar.Box.AnchoredPosition.X;
        return frame.SizeDelta.X - (2 * inset);
    }

    /// <summary>The part of the picture the bar's quads cover within the clip in force when each is drawn; null when it draws nothing.</summary>
    private static PixelRect? DrawnArea(DrawList list, UiImage bar)
    {
        PixelRect? clip = null;
        PixelRect? drawn = null;
        foreach (var command in list.Commands)
        {
            if (command.Kind == DrawKind.Clip)
            {
                clip = command.HasClip ? command.ClipRect : null;
                continue;
            }

            if (command.Kind != DrawKind.Quad || !ReferenceEquals(command.Origin, bar))
            {
                continue;
            }

            var x0 = MathF.Min(MathF.Min(command.TopLeft.X, command.TopRight.X), MathF.Min(command.BottomLeft.X, command.BottomRight.X));
            var x1 = MathF.Max(MathF.Max(command.TopLeft.X, command.TopRight.X), MathF.Max(command.BottomLeft.X, command.BottomRight.X));
            var y0 = MathF.Min(MathF.Min(command.TopLeft.Y, command.TopRight.Y), MathF.Min(command.BottomLeft.Y, command.BottomRight.Y));
            var y1 = MathF.Max(MathF.Max(command.TopLeft.Y, command.TopRight.Y), MathF.Max(command.BottomLeft.Y, command.BottomRight.Y));
            var quad = new PixelRect(x0, y0, x1 - x0, y1 - y0);
            var visible = clip is { } c ? quad.Intersect(c) : quad;
            if (visible.Width <= 0f || visible.Height <= 0f)
            {
                continue;
            }

            drawn = drawn is { } d
                ? new PixelRect(MathF.Min(d.X, visible.X), MathF.Min(d.Y, visible.Y), MathF.Max(d.Right, visible.Right) - MathF.Min(d.X, visible.X), MathF.Max(d.Bottom, visible.Bottom) - MathF.Min(d.Y, visible.Y))
                : visible;
        }

        return drawn;
    }
}
