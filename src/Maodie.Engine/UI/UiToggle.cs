using Maodie.Engine.Scene;

namespace Maodie.Engine.UI;

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/>, <see cref="onValueChanged"/> hears every change,
/// and <see cref="graphic"/> (a check mark) shows while it is on. Toggles of one <see cref="group"/> are
/// exclusive: turning one on turns the others off.
/// </summary>
public sealed class UiToggle : UiPressable
{
    public UiEvent<bool> onValueChanged = new();

    /// <summary>Shown while on, hidden while off.</summary>
    public UiGraphic? graphic;

    public UiToggleGroup? group;

    private bool isOn = true;

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Changes the state without telling the listeners (for setting up a screen).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected override void Clicked(PointerInfo info)
    {
        group?.Register(this);
        if (isOn && group is not null && !group.allowSwitchOff && group.AnyOtherOn(this) == false)
        {
            return;
        }

        IsOn = !isOn;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        group?.Register(this);
        ShowGraphic();
    }

    protected override void OnDestroyed() => group?.Unregister(this);

    protected override void OnStarted() => group?.Register(this);

    private void Set(bool value, bool notify)
    {
        group?.Register(this);
        if (isOn == value)
        {
            return;
        }

        isOn = value;
        ShowGraphic();
        group?.Register(this);
        if (value)
        {
            group?.TurnedOn(this);
        }

        if (notify)
        {
            onValueChanged.Invoke(value);
        }
    }

    private void ShowGraphic()
    {
        if (graphic is not null)
        {
            graphic.Enabled = isOn;
        }
    }
}

/// <summary>Makes its toggles exclusive.</summary>
public sealed class UiToggleGroup : Component
{
    /// <summary>Whether the toggle that is on may be clicked off, leaving none on.</summary>
    public bool allowSwitchOff;

    private readonly List<UiToggle> toggles = [];

    public IReadOnlyList<UiToggle> Toggles => toggles;

    internal void Register(UiToggle t)
    {
        if (!toggles.Contains(t))
        {
            toggles.Add(t);
        }
    }

    internal void Unregister(UiToggle t) => toggles.Remove(t);

    internal bool AnyOtherOn(UiToggle t)
    {
        foreach (var other in toggles)
        {
            if (other != t && other.IsOn)
            {
                return true;
            }
        }

        return false;
    }

    internal void TurnedOn(UiToggle t)
    {
        foreach (var other in toggles.ToArray())
        {
            if (other != t)
            {
                other.IsOn = false;
            }
        }
    }
}
