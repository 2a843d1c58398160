using System.Globalization;
using System.Numerics;
using Maodie.Engine;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;

namespace Maodie.Game.Framework.Scene;

using Maodie.Game.Framework.EventCenter;

/// <summary>
/// The state of the loading overlay: hears the scene-load progress while it is switched on and keeps
/// the latest value for the overlay to draw.
/// </summary>
public sealed class SceneLoadProgress : Component
{
    /// <summary>The latest progress heard, 0 to 1.</summary>
    public float Progress { get; private set; }

    /// <summary>True from the first progress below 1 until the load reports 1.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>Raised with each new progress value.</summary>
    public event Action<float>? Changed;

    private static readonly Rgba Shade = new(0.12f, 0.09f, 0.06f, 0.72f);
    private static readonly Rgba Track = new(1f, 0.96f, 0.88f, 0.9f);
    private static readonly Rgba Fill = new(0.98f, 0.62f, 0.22f, 1f);
    private static readonly Rgba Label = new(1f, 0.97f, 0.9f, 1f);

    private Action<DrawList>? layer;
    private string label = "";

    protected override void OnEnabled()
    {
        EventCenter.Instance.AddEventListener<float>(E_EventType.E_SceneLoadChange, OnProgress);
        layer ??= Draw;
        Runtime.Host.Drawing.AddScreenLayer(layer);
    }

    protected override void OnDisabled()
    {
        EventCenter.Instance.RemoveEventListener<float>(E_EventType.E_SceneLoadChange, OnProgress);
        if (layer is not null)
        {
            Runtime.Host.Drawing.RemoveScreenLayer(layer);
        }
    }

    /// <summary>The overlay: the picture dimmed, a rounded-looking bar and the percentage, while a scene loads.</summary>
    private void Draw(DrawList list)
    {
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
        Progress = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        IsLoading = Progress < 1f;
        label = "加载中… " + ((int)(Progress * 100)).ToString(CultureInfo.InvariantCulture) + "%";
        Changed?.Invoke(Progress);
    }
}
