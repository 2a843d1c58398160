/*
 * Builds two separate widget trees once and measures them in different ways. Five list panels hang
 * under the canvas and are laid out and drawn by the frame benchmark, while the layout benchmark
 * calls the same canvas directly without stepping the host. The 500-widget panel is inactive and
 * outside the canvas, and serves only the index benchmark, which searches it by component type.
 * Each benchmark returns a value taken from its result, so the work cannot be optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Maodie.Engine.Diagnostics;
using Maodie.Engine.Hosting;
using Maodie.Engine.Scene;
using Maodie.Engine.UI;

namespace Maodie.Benchmarks;

/// <summary>
/// The interface's costs: building the by-name widget index of a 500-widget panel (target: at most 2 ms),
/// one frame that lays out and draws five open panels of 300 widgets in all (at most 4 ms), and laying
/// out and hit-testing unchanged panels, which should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private HeadlessHost host = null!;
    private UiCanvas canvas = null!;
    private SceneObject bigPanel = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        // The frame benchmark reads LastDrawList, so draw lists have to be built for its figure to
        // include that work.
        host = new HeadlessHost { BuildsDrawList = true };
        canvas = host.World.Create("Canvas").AddComponent<UiCanvas>();
        var middle = canvas.GetLayer("Middle")!;
        for (var p = 0; p < 5; p++)
        {
            // Panels are 280 wide and placed 300 apart, at x = 200, 500, 800, 1100 and 1400, so
            // they stand side by side without overlapping.
            var panel = Box("Panel" + p, middle, new Vector2(200f + (p * 300f), 540f), new Vector2(280f, 900f));
            panel.AddComponent<UiImage>();
            var view = Box("sv列表", panel, new Vector2(140f, 450f), new Vector2(260f, 860f));
            view.AddComponent<UiImage>();
            var port = Box("Viewport", view, new Vector2(130f, 430f), new Vector2(260f, 860f));
            var content = Box("Content", port, new Vector2(0f, 860f), new Vector2(260f, 0f));
            content.AddComponent<VerticalLayout>().spacing = 4f;
            var sv = view.AddComponent<UiScrollView>();
            sv.viewport = port.GetComponent<LayoutBox>();
            sv.content = content.GetComponent<LayoutBox>();

            // 300 widgets over five panels: twenty items of a button, a picture and a label each.
            for (var i = 0; i < 20; i++)
            {
                // The items all start at the same position and rely on the content's
                // VerticalLayout to stack them. At 80 high with gaps of 4 they need 20 × 80 + 19 ×
                // 4 = 1676, about twice the viewport's 860.
                var item = Box("btn物件" + i, content, Vector2.Zero, new Vector2(260f, 80f));
                item.AddComponent<UiImage>();
                item.AddComponent<UiButton>();
                Box("img图标", item, new Vector2(40f, 40f), new Vector2(60f, 60f)).AddComponent<UiImage>();
                var t = Box("txt数量", item, new Vector2(170f, 40f), new Vector2(160f, 60f)).AddComponent<UiText>();
                t.text = "耄耋 ×" + i;
            }
        }

        bigPanel = new SceneObject(host.World, "BigPanel");
        bigPanel.SetActive(false);
        for (var i = 0; i < 100; i++)
        {
            // Each row is five named objects, the row itself and four children, so 100 rows make
            // the 500. The row carries both an image and a button under one name, which gives the
            // index a duplicate to settle.
            var row = Box("row" + i, bigPanel, Vector2.Zero, new Vector2(100f, 20f));
            row.AddComponent<UiImage>();
            row.AddComponent<UiButton>();
            Box("tog" + i, row, Vector2.Zero, new Vector2(20f, 20f)).AddComponent<UiToggle>();
            Box("txt" + i, row, Vector2.Zero, new Vector2(20f, 20f)).AddComponent<UiText>();
            Box("sld" + i, row, Vector2.Zero, new Vector2(20f, 20f)).AddComponent<UiSlider>();
            Box("img" + i, row, Vector2.Zero, new Vector2(20f, 20f)).AddComponent<UiImage>();
        }

        // Runs the first frames here, so that initial layout and drawing are not part of a
        // measurement.
        host.Step(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "widget index of a 500-widget panel")]
    public int BuildIndex()
    {
        // The order of the calls decides which widget a shared name stands for: "row0" is entered
        // as its button, and the image found last is turned away. The result therefore has 500
        // entries, not 600.
        var index = new Dictionary<string, Component>();
        Add<UiButton>(index);
        Add<UiToggle>(index);
        Add<UiSlider>(index);
        Add<UiInputField>(index);
        Add<UiScrollView>(index);
        Add<UiDropdown>(index);
        Add<UiText>(index);
        Add<UiImage>(index);
        return index.Count;
    }

    [Benchmark(Description = "frame with five open panels, 300 widgets")]
    public int Frame()
    {
        host.Step();
        return host.LastDrawList.Count;
    }

    [Benchmark(Description = "layout and hit-test of unchanged panels")]
    public bool LayoutAndHitTest()
    {
        canvas.Layout();
        // The x of 500 is the position given to the second panel, 200 + 1 × 300.
        return canvas.HitTest(new Vector2(500f, 500f)) is not null;
    }

    private void Add<T>(Dictionary<string, Component> index)
        where T : Component
    {
        // Inactive objects must be included, because the whole panel was switched off in the
        // set-up.
        foreach (var w in bigPanel.GetComponentsInChildren<T>(includeInactive: true))
        {
            // TryAdd keeps the first entry for a name, where Add would throw on the second.
            index.TryAdd(w.Owner.Name, w);
        }
    }

    private static SceneObject Box(string name, SceneObject parent, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(parent.World, name);
        o.SetParent(parent, keepWorldPlacement: false);
        o.AddComponent<LayoutBox>().SetPoint(Vector2.Zero, position, size, Vector2.Zero);
        return o;
    }
}
