/*
 * Checks how layout components place and size the children of a content box. Each test adds
 * children, calls Canvas.Layout directly instead of running a frame, and compares the resulting
 * rectangles. Rectangles have y running up: Y is the bottom edge and YMax the top, so stacking
 * from the top means counting down from YMax.
 */
using System.Numerics;
using Maodie.Engine.UI;

namespace Maodie.Engine.Tests.UI;

public sealed class GroupLayoutTests : UiTest
{
    [Fact]
    public void A_vertical_layout_stacks_children_from_the_top_and_fits_its_height()
    {
        var content = Panel("content", Layer("Middle"), 500f, 500f, 300f, 10f, image: false);
        var group = content.AddComponent<VerticalLayout>();
        group.spacing = 10f;
        group.paddingTop = 5f;
        group.paddingBottom = 5f;
        var items = Enumerable.Range(0, 3).Select(i => Panel("item" + i, content, 0f, 0f, 50f, 40f).GetComponent<LayoutBox>()!).ToList();

        Canvas.Layout();

        var box = content.GetComponent<LayoutBox>()!;
        // The content starts 10 high and grows to 5 + 120 + 20 + 5 = 150.
        Assert.Equal(5f + (3 * 40f) + (2 * 10f) + 5f, box.Rect.Height);
        Assert.Equal(box.Rect.YMax - 5f, items[0].Rect.YMax);
        Assert.Equal(items[0].Rect.Y - 10f, items[1].Rect.YMax);
        // Items made 50 wide take the full 300 of the content, as the vertical layout also sets
        // the width.
        Assert.Equal(300f, items[2].Rect.Width);
    }

    [Fact]
    public void A_grid_fills_rows_from_the_top_left_with_as_many_columns_as_fit()
    {
        var content = Panel("content", Layer("Middle"), 500f, 500f, 330f, 10f, image: false);
        var grid = content.AddComponent<GridLayout>();
        grid.cellSize = new Vector2(100f, 50f);
        grid.spacing = new Vector2(10f, 10f);
        var items = Enumerable.Range(0, 5).Select(i => Panel("item" + i, content, 0f, 0f, 1f, 1f).GetComponent<LayoutBox>()!).ToList();

        Canvas.Layout();

        var box = content.GetComponent<LayoutBox>()!;
        // Three cells need 3 * 100 + 2 * 10 = 320, which fits in 330; a fourth would need 430.
        // Five items thus make two rows, 50 + 10 + 50 = 110 high.
        Assert.Equal(3, grid.Columns);
        Assert.Equal(110f, box.Rect.Height);
        Assert.Equal(new LayoutRect(box.Rect.X + 110f, box.Rect.YMax - 50f, 100f, 50f), items[1].Rect);
        // Item 3 opens the second row: its top is 60 below the content's top, and its bottom 110
        // below.
        Assert.Equal(new LayoutRect(box.Rect.X, box.Rect.YMax - 110f, 100f, 50f), items[3].Rect);
    }

    [Fact]
    public void A_horizontal_layout_lines_children_up_and_rearranges_when_one_is_hidden()
    {
        var content = Panel("content", Layer("Middle"), 500f, 500f, 10f, 80f, image: false);
        content.AddComponent<HorizontalLayout>().spacing = 5f;
        var items = Enumerable.Range(0, 3).Select(i => Panel("item" + i, content, 0f, 0f, 60f, 80f)).ToList();
        Canvas.Layout();
        var third = items[2].GetComponent<LayoutBox>()!;
        var box = content.GetComponent<LayoutBox>()!;
        // Two items and two gaps come before the third: 2 * (60 + 5) = 130. With the middle item
        // hidden, neither its width nor its gap counts, leaving 65 and a total width of 60 + 5 +
        // 60 = 125.
        Assert.Equal(130f, third.Rect.X - box.Rect.X);

        items[1].SetActive(false);
        Canvas.Layout();

        Assert.Equal(65f, third.Rect.X - box.Rect.X);
        Assert.Equal(125f, box.Rect.Width);
    }

    /// <summary>
    /// A shake moves a box by its AnchoredPosition in just this way, so a layout that placed its
    /// children anew on every pass would undo such movement.
    /// </summary>
    [Fact]
    public void A_child_moved_by_other_code_keeps_its_position_until_the_children_change()
    {
        var content = Panel("content", Layer("Middle"), 500f, 500f, 300f, 10f, image: false);
        content.AddComponent<VerticalLayout>();
        var item = Panel("item", content, 0f, 0f, 50f, 40f).GetComponent<LayoutBox>()!;
        Canvas.Layout();
        var placed = item.AnchoredPosition;

        item.AnchoredPosition = placed + new Vector2(3f, 4f);
        Canvas.Layout();

        Assert.Equal(placed + new Vector2(3f, 4f), item.AnchoredPosition);
    }
}
