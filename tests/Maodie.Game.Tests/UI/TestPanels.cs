using Maodie.Engine.Scene;
using Maodie.Engine.UI;
using Maodie.Game.Framework.UI;

namespace Maodie.Game.Tests.UI;

/// <summary>Panels of the tests: each writes what happens to it into one shared journal.</summary>
public abstract class RecordingPanel : BasePanel
{
    public static readonly List<string> Journal = [];

    public IReadOnlyDictionary<string, Component> Controls => controlDic;

    /// <summary>How many widgets were indexed when <see cref="ShowMe"/> last ran.</summary>
    public int ControlsAtShow { get; private set; } = -1;

    public override void ShowMe()
    {
        ControlsAtShow = controlDic.Count;
        Journal.Add(GetType().Name + ".ShowMe");
    }

    public override void HideMe() => Journal.Add(GetType().Name + ".HideMe active=" + Owner.ActiveSelf);

    protected override void ClickBtn(string btnName) => Journal.Add("click " + btnName);

    protected override void SliderValueChange(string sliderName, float value) => Journal.Add("slider " + sliderName + " " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    protected override void ToggleValueChange(string sliderName, bool value) => Journal.Add("toggle " + sliderName + " " + value);
}

public sealed class APanel : RecordingPanel
{
}

public sealed class BPanel : RecordingPanel
{
}

public sealed class MissingPanel : RecordingPanel
{
}

/// <summary>Indexes any template's widgets, for looking at shipped templates.</summary>
public sealed class ProbePanel : BasePanel
{
    public IReadOnlyDictionary<string, Component> Controls => controlDic;

    public override void ShowMe()
    {
    }

    public override void HideMe()
    {
    }
}

/// <summary>Small widget trees for the tests, built in code.</summary>
public static class PanelTemplates
{
    public static TemplateNode Box(string name, float x = 0f, float y = 0f, float w = 100f, float h = 100f) =>
        new TemplateNode(name).With<LayoutBox>(b => b.SetPoint(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(x, y), new System.Numerics.Vector2(w, h)));

    public static TemplateNode Button(string name, float x = 0f, float y = 0f) => Box(name, x, y).With<UiImage>().With<UiButton>();

    /// <summary>A full-screen panel with one button in the middle.</summary>
    public static Template Simple(string name, string button = "btn确定") =>
        new(new TemplateNode(name).With<LayoutBox>(b => b.Stretch()).Child(Button(button)), name);
}
