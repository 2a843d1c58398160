using System.Numerics;

namespace Maodie.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by pressing or dragging along
/// the slider's box from left to right (bottom to top when <see cref="vertical"/>). <see cref="fillBox"/>
/// grows with the value and <see cref="handleBox"/> moves with it.
/// </summary>
public sealed class UiSlider : UiPressable, IDragTarget
{
    public UiEvent<float> onValueChanged = new();

    public float minValue;

    public float maxValue = 1f;

    public bool wholeNumbers;

    public bool vertical;

    public LayoutBox? fillBox;

    public LayoutBox? handleBox;

    /// <summary>The box the pointer is measured against; the slider's own box unless set.</summary>
    public LayoutBox? trackBox;

    private float value;

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a share 0…1 of the range.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : (value - minValue) / (maxValue - minValue);
        set => Value = minValue + ((maxValue - minValue) * value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public void BeginDrag(PointerInfo info) => Follow(info.Position);

    public void Drag(PointerInfo info) => Follow(info.Position);

    public void EndDrag(PointerInfo info)
    {
    }

    protected override void Pressed(PointerInfo info) => Follow(info.Position);

    protected override void OnCreated()
    {
        base.OnCreated();
        Set(value, notify: false, force: true);
    }

    private void Follow(Vector2 position)
    {
        if (!Interactable)
        {
            return;
        }

        var track = (trackBox ?? GetComponent<LayoutBox>())?.Rect;
        if (track is not { } r)
        {
            return;
        }

        var share = vertical
            ? (r.Height > 0 ? (position.Y - r.Y) / r.Height : 0f)
            : (r.Width > 0 ? (position.X - r.X) / r.Width : 0f);
        NormalizedValue = Math.Clamp(share, 0f, 1f);
    }

    private void Set(float v, bool notify, bool force = false)
    {
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        v = float.IsNaN(v) ? lo : Math.Clamp(v, lo, hi);
        if (wholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == value && !force)
        {
            return;
        }

        value = v;
        var share = NormalizedValue;
        if (fillBox is not null)
        {
            fillBox.AnchorMin = Vector2.Zero;
            fillBox.AnchorMax = vertical ? new Vector2(1f, share) : new Vector2(share, 1f);
        }

        if (handleBox is not null)
        {
            handleBox.AnchorMin = vertical ? new Vector2(0f, share) : new Vector2(share, 0f);
            handleBox.AnchorMax = vertical ? new Vector2(1f, share) : new Vector2(share, 1f);
        }

        if (notify && !force)
        {
            onValueChanged.Invoke(value);
        }
    }
}
