using Maodie.Engine.Input;
using Maodie.Engine.Loop;

namespace Maodie.Engine.UI;

/// <summary>
/// A line of text the player types into. A click gives it the keyboard; typed characters are added at
/// the end (up to <see cref="characterLimit"/> when above 0), Backspace takes the last one off, Enter or
/// a press elsewhere ends the editing. <see cref="textComponent"/> shows the text with a blinking caret
/// while editing, <see cref="placeholder"/> shows while the text is empty.
/// </summary>
public sealed class UiInputField : UiPressable, IFrameUpdate
{
    public UiText? textComponent;

    public UiGraphic? placeholder;

    public int characterLimit;

    public UiEvent<string> onValueChanged = new();

    public UiEvent<string> onEndEdit = new();

    private string text = "";
    private string? shown;

    public string Text
    {
        get => text;
        set => SetText(value ?? "", notify: true);
    }

    public bool IsFocused { get; private set; }

    /// <summary>Gives the field the keyboard.</summary>
    public void Focus()
    {
        if (IsFocused || !Interactable)
        {
            return;
        }

        var input = GetComponent<LayoutBox>()?.Canvas?.Input;
        if (input is not null)
        {
            if (input.Focused is { } other && other != this)
            {
                other.EndEdit();
            }

            input.Focused = this;
        }

        IsFocused = true;
        Show();
    }

    /// <summary>Ends the editing and tells <see cref="onEndEdit"/>.</summary>
    public void EndEdit()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        var input = GetComponent<LayoutBox>()?.Canvas?.Input;
        if (input is not null && input.Focused == this)
        {
            input.Focused = null;
        }

        Show();
        onEndEdit.Invoke(text);
    }

    public void Update()
    {
        if (!IsFocused)
        {
            Show();
            return;
        }

        var input = World.Input;
        var typed = input.TypedCharacters;
        var next = text;
        if (typed.Length > 0)
        {
            next += typed;
        }

        if (input.GetKeyDown(Key.Backspace) && next.Length > 0)
        {
            next = next[..^(char.IsLowSurrogate(next[^1]) && next.Length > 1 ? 2 : 1)];
        }

        SetText(next, notify: true);
        if (input.GetKeyDown(Key.Enter))
        {
            EndEdit();
            return;
        }

        Show();
    }

    protected override void Clicked(PointerInfo info) => Focus();

    protected override void OnCreated()
    {
        base.OnCreated();
        if (textComponent is not null)
        {
            textComponent.richText = false;
        }

        Show();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        EndEdit();
    }

    private void SetText(string value, bool notify)
    {
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            value = value[..characterLimit];
        }

        if (value == text)
        {
            return;
        }

        text = value;
        if (notify)
        {
            onValueChanged.Invoke(text);
        }
    }

    private void Show()
    {
        // The caret blinks on real time, twice a second, so a paused game still shows where typing goes.
        var caret = IsFocused && ((int)(World.Clock.RealTimeExact * 2.0) % 2 == 0);
        if (textComponent is not null)
        {
            var want = caret ? text + "|" : text;
            if (!string.Equals(shown, want, StringComparison.Ordinal))
            {
                shown = want;
                textComponent.text = want;
            }
        }

        if (placeholder is not null)
        {
            placeholder.Enabled = text.Length == 0 && !IsFocused;
        }
    }
}
