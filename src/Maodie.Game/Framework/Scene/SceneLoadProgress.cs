using System.Globalization;
using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;

namespace Maodie.Game.Framework.Scene;

using Maodie.Game.Framework.EventCenter;

/// <summary>
/// The state of the loading overlay: hears the scene-load progress while it is switched on and keeps
/// the latest value for the overlay to draw. A load that fails ends the bar and says so for a few seconds.
/// </summary>
public sealed class SceneLoadProgress : ScreenLayerComponent
{
    /// <summary>Real seconds a failed load's message stays up (unless another load begins).</summary>
    public const float FailureSeconds = 8f;

    /// <summary>The latest progress heard, 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>True from the first progress below 1 until the load reports 1 or fails.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>What the overlay says about the last load that failed, while it says it; null otherwise.</summary>
    public string? Failure => failure is not null && World.Clock.RealTime < failureUntil ? failure : null;

    private string? failure;
    private float failureUntil;

    /// <summary>Raised with each new progress value.</summary>
    public event Action<float>? Changed;

    private static readonly Rgba Shade = new(0.12f, 0.09f, 0.06f, 0.72f);
    private static readonly Rgba Track = new(1f, 0.96f, 0.88f, 0.9f);
    private static readonly Rgba Fill = new(0.98f, 0.62f, 0.22f, 1f);
    private static readonly Rgba Label = new(1f, 0.97f, 0.9f, 1f);

    private string label = "";

    protected override void OnEnabled()
    {
        EventCenter.Instance.AddEventListener<float>(E_EventType.E_SceneLoadChange, OnProgress);
        base.OnEnabled();
    }

    protected override void OnDisabled()
    {
        EventCenter.Instance.RemoveEventListener<float>(E_EventType.E_SceneLoadChange, OnProgress);
        base.OnDisabled();
    }

    /// <summary>
    /// Ends the bar of a load that did not switch the scene (its file is missing or its objects could not be
    /// made; the reason is in the log) and shows that it failed.
    /// </summary>
    public void LoadFailed(string sceneName)
    {
        IsLoading = false;
        failure = "场景“" + sceneName + "”加载失败，详情见日志";
        failureUntil = World.Clock.RealTime + FailureSeconds;
    }

    /// <summary>The overlay: the picture dimmed, a rounded-looking bar and the percentage, while a scene loads.</summary>
    protected override void DrawLayer(DrawList list)
    {
        if (Failure is { } message)
        {
            list.AddScreenQuad(new PixelRect(360, 560, 1200, 120), Shade);
            list.AddText(message, new Vector2(960, 620), 44f, Label, TextAlignment.Center);
            return;
        }

        if (!IsLoading)
        {
            return;
        }

        const int width = 900;
        const int height = 36;
        var left = (1920 - width) / 2;
        var top = 620;
        list.AddScreenQuad(new PixelRect(0, 0, 1920, 1080), Shade);
        list.AddScreenQuad(new PixelRect(left - 6, top - 6, width + 12, height + 12), Track);
        list.AddScreenQuad(new PixelRect(left, top, (int)(width * Progress), height), Fill);
        list.AddText(label, new Vector2(960, top - 70), 48f, Label, TextAlignment.Center);
    }

    private void OnProgress(float value)
    {
        failure = null;
        Progress = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        IsLoading = Progress < 1f;
        label = "加载中… " + ((int)(Progress * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        Changed?.Invoke(Progress);
    }
}
