using System.Numerics;
using Maodie.Engine.Rendering;
using Maodie.Engine.Scene;

namespace Maodie.Engine.UI;

/// <summary>
/// A choice among <see cref="options"/>: a click opens a list of them under the widget, a click on one
/// chooses it (and tells <see cref="onValueChanged"/> when the choice changed), and a press anywhere
/// else closes the list. <see cref="captionText"/> shows the current choice.
/// </summary>
public sealed class UiDropdown : UiPressable
{
    public List<string> options = [];

    public UiText? captionText;

    public UiEvent<int> onValueChanged = new();

    /// <summary>Height of one row of the open list, in canvas units.</summary>
    public float itemHeight = 56f;

    public float fontSize = 30f;

    public Rgba listColor = new(1f, 1f, 1f);

    public Rgba itemTextColor = new(0.15f, 0.15f, 0.15f);

    public Rgba selectedColor = new(0.85f, 0.92f, 1f);

    private int value;
    private SceneObject? list;

    public int Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public bool IsExpanded => list is not null;

    /// <summary>The list while it is open, for tests and tools.</summary>
    public SceneObject? List => list;

    public void SetValueWithoutNotify(int v) => Set(v, notify: false);

    /// <summary>Shows the caption of the current choice again (after <see cref="options"/> changed).</summary>
    public void RefreshShownValue()
    {
        if (captionText is not null)
        {
            captionText.text = (uint)value < (uint)options.Count ? options[value] : "";
        }
    }

    public void Show()
    {
        if (list is not null || !Interactable)
        {
            return;
        }

        list = World.Create("Dropdown List");
        list.SetParent(Owner, keepWorldPlacement: false);
        var box = list.AddComponent<LayoutBox>();
        box.AnchorMin = new Vector2(0f, 0f);
        box.AnchorMax = new Vector2(1f, 0f);
        box.Pivot = new Vector2(0.5f, 1f);
        box.SizeDelta = new Vector2(0f, itemHeight * options.Count);
        list.AddComponent<UiImage>().color = listColor;
        for (var i = 0; i < options.Count; i++)
        {
            var index = i;
            var item = World.Create("Item " + i);
            item.SetParent(list, keepWorldPlacement: false);
            var ib = item.AddComponent<LayoutBox>();
            ib.AnchorMin = new Vector2(0f, 1f);
            ib.AnchorMax = new Vector2(1f, 1f);
            ib.Pivot = new Vector2(0.5f, 1f);
            ib.SizeDelta = new Vector2(0f, itemHeight);
            ib.AnchoredPosition = new Vector2(0f, -itemHeight * i);
            item.AddComponent<UiImage>().color = i == value ? selectedColor : listColor;
            var button = item.AddComponent<UiButton>();
            button.onClick.AddListener(() => Choose(index));

            var label = World.Create("Item Label");
            label.SetParent(item, keepWorldPlacement: false);
            label.AddComponent<LayoutBox>().Stretch(left: 16f, right: 16f);
            var t = label.AddComponent<UiText>();
            t.text = options[i];
            t.fontSize = fontSize;
            t.color = itemTextColor;
            t.richText = false;
            t.wrap = false;
            t.raycastTarget = false;
        }

        if (GetComponent<LayoutBox>()?.Canvas?.Input is { } input)
        {
            input.OpenDropdown = this;
        }
    }

    public void Hide()
    {
        if (list is null)
        {
            return;
        }

        var l = list;
        list = null;
        l.Destroy();
        if (GetComponent<LayoutBox>()?.Canvas?.Input is { } input && input.OpenDropdown == this)
        {
            input.OpenDropdown = null;
        }
    }

    /// <summary>True when <paramref name="graphic"/> belongs to this drop-down (its face or its open list).</summary>
    internal bool Contains(UiGraphic graphic)
    {
        for (var o = graphic.Owner; o is not null; o = o.Parent)
        {
            if (o == Owner)
            {
                return true;
            }
        }

        return false;
    }

    protected override void Clicked(PointerInfo info)
    {
        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        RefreshShownValue();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Hide();
    }

    private void Choose(int index)
    {
        Hide();
        Value = index;
    }

    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == value)
        {
            RefreshShownValue();
            return;
        }

        value = v;
        RefreshShownValue();
        if (notify)
        {
            onValueChanged.Invoke(v);
        }
    }
}
