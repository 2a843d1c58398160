namespace Maodie.Engine.Rendering;

/// <summary>
/// One line of text in the world at its object's position: <see cref="size"/> is the line height in
/// world units (times the object's vertical scale), <see cref="alignment"/> says which side of the text
/// sits on the position; the line's vertical middle does.
/// </summary>
public sealed class TextRenderer : DrawnComponent
{
    public string text = "";

    public float size = 0.5f;

    public Rgba color = Rgba.White;

    public TextAlignment alignment = TextAlignment.Center;

    protected internal override void AddDrawCommands(DrawList list, in ViewMapping view)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        var owner = Owner;
        var pixels = size * MathF.Abs(owner.WorldScale.Y) * view.PixelsPerUnit;
        if (!(pixels > 0))
        {
            return;
        }

        list.AddText(text, view.ToScreen(owner.Position), pixels, color, alignment, sortingOrder, this);
    }
}
