using System.Globalization;
using System.Numerics;
using Maodie.Engine.Hosting;
using Maodie.Engine.Rendering;
using Raylib_cs;

namespace Maodie.Engine.Desktop;

/// <summary>
/// The frame figures over the top left of the picture, shown and hidden with F3: the latest frames' update,
/// draw list, draw calls and presenting (mean and 95th percentile), the CPU's time up to the hand-over of the
/// picture (in real time and in the main thread's processor time), and the draw calls and texture changes per frame. The lines are made again twice a second,
/// so the overlay allocates only then.
/// </summary>
internal sealed class FrameOverlay
{
    /// <summary>The overlay's characters apart from digits and Latin letters, for a font that rasterises glyphs on demand.</summary>
    public const string Characters = "帧时间毫秒平均更新绘制表调用呈现交付前次纹理切换分配字节每主线程处理器（）／：，";

    private const int RefreshFrames = 30;
    private const float TextSize = 22f;
    private const float LineHeight = 28f;
    private const float Left = 16f;
    private const float Top = 16f;

    private readonly string[] lines = new string[8];
    private int age = RefreshFrames;

    public bool Shown { get; set; }

    public void Draw(DrawListRenderer renderer, FrameSplitRecord record)
    {
        if (++age >= RefreshFrames)
        {
            age = 0;
            Compose(record.SummarizeRecent());
        }

        var width = 0f;
        foreach (var line in lines)
        {
            width = MathF.Max(width, renderer.MeasureLine(line, TextSize));
        }

        Raylib.DrawRectangleRec(new Rectangle(Left - 8f, Top - 6f, width + 16f, (lines.Length * LineHeight) + 12f), new Color((byte)0, (byte)0, (byte)0, (byte)170));
        for (var i = 0; i < lines.Length; i++)
        {
            var anchor = new Vector2(Left, Top + (LineHeight * (i + 0.5f)));
            renderer.DrawTextLine(lines[i], anchor, TextSize, i == 5 ? Color.Yellow : Color.White, TextAlignment.Left);
        }
    }

    private void Compose(FrameSplitSummary? summary)
    {
        var c = CultureInfo.InvariantCulture;
        if (summary is not { } s)
        {
            Array.Fill(lines, "");
            return;
        }

        lines[0] = string.Create(c, $"帧时间（毫秒，平均／95%，{s.Frames} 帧）");
        lines[1] = string.Create(c, $"更新 {s.Update.Mean:F2} / {s.Update.P95:F2}");
        lines[2] = string.Create(c, $"绘制表 {s.DrawList.Mean:F2} / {s.DrawList.P95:F2}");
        lines[3] = string.Create(c, $"绘制调用 {s.DrawCalls.Mean:F2} / {s.DrawCalls.P95:F2}");
        lines[4] = string.Create(c, $"呈现 {s.Present.Mean:F2} / {s.Present.P95:F2}");
        lines[5] = string.Create(c, $"交付前 {s.HandOver.Mean:F2} / {s.HandOver.P95:F2}");
        lines[6] = string.Create(c, $"交付前（主线程处理器）{s.HandOverCpu.Mean:F2} / {s.HandOverCpu.P95:F2}");
        lines[7] = string.Create(c, $"每帧 {s.Submissions.Mean:F0} 次绘制调用，{s.TextureSwitches.Mean:F0} 次纹理切换，分配 {s.Allocated.Mean:F0} 字节");
    }
}
