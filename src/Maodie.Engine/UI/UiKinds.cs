using Maodie.Engine.Content;

namespace Maodie.Engine.UI;

/// <summary>The widget kit's component kinds, so that interface templates can name them.</summary>
public static class UiKinds
{
    /// <summary>Registers every kind of the kit; calling it again changes nothing.</summary>
    public static void Register()
    {
        ComponentKinds.Register<LayoutBox>();
        ComponentKinds.Register<UiCanvas>();
        ComponentKinds.Register<UiClip>();
        ComponentKinds.Register<UiImage>();
        ComponentKinds.Register<UiText>();
        ComponentKinds.Register<UiButton>();
        ComponentKinds.Register<UiToggle>();
        ComponentKinds.Register<UiToggleGroup>();
        ComponentKinds.Register<UiSlider>();
        ComponentKinds.Register<UiInputField>();
        ComponentKinds.Register<UiDropdown>();
        ComponentKinds.Register<UiScrollView>();
        ComponentKinds.Register<VerticalLayout>();
        ComponentKinds.Register<HorizontalLayout>();
        ComponentKinds.Register<GridLayout>();
        ComponentKinds.Register<PointerTrigger>();
    }
}
