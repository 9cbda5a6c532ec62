using System.Numerics;
using Engine.Graphics;
using Engine.Backend.Raylib;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>A hidden 1280 × 720 window driven frame by frame, with a root canvas to build on.</summary>
internal sealed class UiWindow : IDisposable
{
    public UiWindow()
    {
        backend = new RaylibBackend(null, null, hidden: true);
        backend.OpenWindow(1280, 720, "UI test");
        driver = new HeadlessDriver(backend);
        canvas = new Node("Canvas").AddComponent<Canvas>();
    }

    public RaylibBackend backend { get; }
    public HeadlessDriver driver { get; }
    public Canvas canvas { get; }

    /// <summary>A node with a rect transform under <paramref name="parent"/> (the canvas by default).</summary>
    public RectTransform Add(string name, Vector2 anchoredPosition, Vector2 size, Node? parent = null, Vector2? anchor = null, Vector2? pivot = null)
    {
        var rt = new Node(name, parent ?? canvas.node).AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor ?? new Vector2(0.5f);
        rt.pivot = pivot ?? new Vector2(0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = anchoredPosition;
        return rt;
    }

    public Screenshot Shot()
    {
        backend.RequestScreenshot();
        driver.Step();
        return backend.lastScreenshot ?? throw new InvalidOperationException("no screenshot was taken");
    }

    /// <summary>The pixel at (x, y) with y counted from the bottom of the screen, as the canvas counts.</summary>
    public static Color32 At(Screenshot shot, int x, int y) => shot.GetPixel(x, shot.height - 1 - y);

    public static void Near(Color32 expected, Color32 actual, int tolerance = 2)
    {
        var ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, $"expected about {expected}, got {actual}");
    }

    public void Dispose() => driver.Dispose();
}
