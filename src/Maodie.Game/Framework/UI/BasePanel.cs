using Maodie.Engine.Diagnostics;
using Maodie.Engine.Input;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;

namespace Maodie.Game.Framework.UI;

/// <summary>
/// Base of every panel and list item: an index of the widgets under it by object name, built once when
/// the object is created, with every button click, slider change and toggle change of an indexed widget
/// routed to <see cref="ClickBtn"/>, <see cref="SliderValueChange"/> and <see cref="ToggleValueChange"/>.
/// </summary>
public abstract class BasePanel : Component
{
    /// <summary>
    /// Names the kit gives to the inner parts of its standard widgets (labels, check marks, fills, handles,
    /// viewports …); objects of these names are never indexed, so they never reach a handler.
    /// </summary>
    private static readonly List<string> defaultNameList =
    [
        "Image",
        "Text",
        "RawImage",
        "Background",
        "Checkmark",
        "Label",
        "Text (Legacy)",
        "Arrow",
        "Placeholder",
        "Fill",
        "Handle",
        "Viewport",
        "Scrollbar Horizontal",
        "Scrollbar Vertical",
    ];

    /// <summary>The widgets by object name; the first widget registered under a name keeps it.</summary>
    protected readonly Dictionary<string, Component> controlDic = new(StringComparer.Ordinal);

    /// <summary>The names never indexed, in order.</summary>
    public static IReadOnlyList<string> DefaultNames => defaultNameList;

    /// <summary>Called by the UI manager each time the panel is shown.</summary>
    public abstract void ShowMe();

    /// <summary>Called by the UI manager each time the panel is hidden, before it is switched off.</summary>
    public abstract void HideMe();

    /// <summary>The widget registered under <paramref name="name"/> if it is of kind <typeparamref name="T"/>; otherwise null, logged.</summary>
    public T? GetControl<T>(string name)
        where T : Component
    {
        if (controlDic.TryGetValue(name, out var control))
        {
            if (control is T widget)
            {
                return widget;
            }

            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "不存在对应名字{0}类型为{1}的组件", name, typeof(T).Name));
            return null;
        }

        Log.Error("不存在对应名字" + name + "的组件");
        return null;
    }

    /// <summary>
    /// A key pressed while this panel is on screen and no panel in front of it took the key. True when the
    /// panel takes it (then no panel behind it hears of it); the default lets every key through.
    /// </summary>
    public virtual bool PressKey(Key key) => false;

    /// <summary>Presses the button registered under <paramref name="name"/> as a tap on it would; true, so a key that does this is taken.</summary>
    protected bool PressButton(string name)
    {
        if (controlDic.GetValueOrDefault(name) is UiButton { IsDestroyed: false } button && button.Owner.ActiveInHierarchy)
        {
            button.Click();
        }

        return true;
    }

    /// <summary>The widget registered under <paramref name="name"/> if it is of kind <typeparamref name="T"/>, else null; nothing is logged.</summary>
    protected T? Control<T>(string name)
        where T : class => controlDic.GetValueOrDefault(name) as T;

    /// <summary>Builds the widget index. Panels that extend the creation step call this first.</summary>
    protected override void OnCreated()
    {
        // One kind after the other, so an object carrying a button and an image is indexed as the button.
        FindChildrenControl<UiButton>();
        FindChildrenControl<UiToggle>();
        FindChildrenControl<UiSlider>();
        FindChildrenControl<UiInputField>();
        FindChildrenControl<UiScrollView>();
        FindChildrenControl<UiDropdown>();
        FindChildrenControl<UiText>();
        FindChildrenControl<UiImage>();
    }

    /// <summary>A button named <paramref name="btnName"/> was clicked.</summary>
    protected virtual void ClickBtn(string btnName)
    {
    }

    /// <summary>The slider named <paramref name="sliderName"/> changed to <paramref name="value"/>.</summary>
    protected virtual void SliderValueChange(string sliderName, float value)
    {
    }

    /// <summary>The toggle named <paramref name="sliderName"/> changed to <paramref name="value"/>.</summary>
    protected virtual void ToggleValueChange(string sliderName, bool value)
    {
    }

    private void FindChildrenControl<T>()
        where T : Component
    {
        foreach (var control in Owner.GetComponentsInChildren<T>(includeInactive: true))
        {
            var controlName = control.Owner.Name;
            if (controlDic.ContainsKey(controlName) || defaultNameList.Contains(controlName))
            {
                continue;
            }

            controlDic.Add(controlName, control);
            switch (control)
            {
                case UiButton button:
                    button.onClick.AddListener(() => ClickBtn(controlName));
                    break;
                case UiSlider slider:
                    slider.onValueChanged.AddListener(value => SliderValueChange(controlName, value));
                    break;
                case UiToggle toggle:
                    toggle.onValueChanged.AddListener(value => ToggleValueChange(controlName, value));
                    break;
            }
        }
    }
}
