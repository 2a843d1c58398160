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

    protected override void OnEnabled() => EventCenter.Instance.AddEventListener<float>(E_EventType.E_SceneLoadChange, OnProgress);

    protected override void OnDisabled() => EventCenter.Instance.RemoveEventListener<float>(E_EventType.E_SceneLoadChange, OnProgress);

    private void OnProgress(float value)
    {
        Progress = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        IsLoading = Progress < 1f;
        Changed?.Invoke(Progress);
    }
}
