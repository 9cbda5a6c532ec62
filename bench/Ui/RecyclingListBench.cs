using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;
using Engine.Ui.Widgets;
using Shell.Ui;

namespace Bench.Ui;

/// <summary>
/// A recycling list of 10,000 rich-text rows (a coloured number and words) in a 400 × 600 view, scrolled at
/// full speed: every frame the content moves on by a whole view, so every slot is refilled, laid out and
/// meshed. Per operation: one frame on the headless driver (no GPU), the list's refills and the canvas pass
/// included. The rows' texts are made once beforehand, as a game keeps its item names.
/// <see cref="StillFrame"/> is a frame of the same scene that scrolls nothing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 5)]
public class RecyclingListBench
{
    private const int Items = 10_000;
    private const float Row = 30, ViewHeight = 600;

    private HeadlessDriver driver = null!;
    private UIScrollContent list = null!;
    private string[] rows = [];
    private UIText[] slots = [];
    private float position;

    [GlobalSetup]
    public void Setup()
    {
        driver = new HeadlessDriver();
        var canvas = new Node("Canvas").AddComponent<Canvas>();
        var view = new Node("View", canvas.node).AddComponent<RectTransform>();
        view.sizeDelta = new Vector2(400, ViewHeight);
        var scroll = view.node.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.inertia = false;
        scroll.movementType = ScrollRect.MovementType.Unrestricted;
        var content = new Node("Content", view.node).AddComponent<RectTransform>();
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1);
        var item = new Node("ScrollItem", content.node).AddComponent<RectTransform>();
        item.sizeDelta = new Vector2(390, Row - 2);
        item.node.AddComponent<UIText>().fontSize = 18;
        rows = Enumerable.Range(1, Items).Select(i => $"<color=#9fd0ff>#{i}</color> vật phẩm số {i} — kiếm gỗ").ToArray();
        list = content.node.AddComponent<UIScrollContent>();
        list.spacing = new Vector2(400, Row);
        list.onItemChange = Fill;
        list.Initialize(Items);
        slots = list.scrollItems.Select(s => s.node.GetComponent<UIText>()!).ToArray();
        list.Reset(Items);
        for (var i = 0; i < 200; i++) Frame();
        // each frame lays every slot out again: its mesh matches the row it now shows
        var shown = slots.First(s => s.node.activeSelf);
        if (shown.verticesDirty || shown.meshVertices.Count != 4 * RichTextMarkup.VisibleLength(shown.text))
            throw new InvalidOperationException("the slots were not laid out");
    }

    private bool Fill(int dataIndex, int slot)
    {
        slots[slot].text = rows[(dataIndex % Items + Items) % Items];
        return true;
    }

    [GlobalCleanup]
    public void Cleanup() => driver.Dispose();

    /// <summary>The same frame with the list standing still: what the driver and canvas cost on their own.</summary>
    [Benchmark(Baseline = true)]
    public void StillFrame() => driver.Step();

    [Benchmark]
    public void Frame()
    {
        position += ViewHeight;
        if (position > Row * (Items - 40)) position = 0;
        list.rectTransform.anchoredPosition = new Vector2(0, position);
        driver.Step();
    }
}
