/*
 * Checks tweens on UI rectangles and on material properties. The rectangle tests hang a panel
 * under a canvas, tween its anchored position and read back both that and the local position. The
 * material test tweens named shader properties and then kills them through the material. The
 * driver supplies the time, and linear easing makes the values plain fractions of the distance.
 */
using System.Numerics;
using Engine.Scene;
using Engine.Time;
using Engine.Tweening;
using Engine.Ui;

namespace Engine.Tests.Tweening;

[Collection(EngineWorld.Name)]
public sealed class UiTweenTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();

    public UiTweenTests() => Tweens.Init();
    public void Dispose() => _driver.Dispose();

    /// <summary>
    /// The canvas has to be the parent, since the anchored position is relative to the parent's
    /// rectangle.
    /// </summary>
    private static RectTransform Panel()
    {
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new Node("Panel", canvas).AddComponent<RectTransform>();
        panel.anchoredPosition = new Vector2(10, 20);
        return panel;
    }

    [Fact]
    public void An_anchored_position_tween_moves_the_rect_in_its_parent_and_snaps_when_asked()
    {
        var panel = Panel();
        panel.TweenAnchoredPosition(new Vector2(110, -80), 1).SetEase(Ease.Linear);
        var snapped = new Node("Snapped", panel.node).AddComponent<RectTransform>();
        snapped.TweenAnchoredPositionX(1, 1, snapping: true).SetEase(Ease.Linear);
        _driver.Step(0.25f);
        // A quarter of (100, -100) added to the start (10, 20).
        Assert.Equal(new Vector2(35, -5), panel.anchoredPosition);
        // Snapping rounds what is written: 0.25 gives 0 here and 0.75 gives 1 after the next step.
        Assert.Equal(0, snapped.anchoredPosition.X);
        _driver.Step(0.5f);
        Assert.Equal(new Vector2(85, -55), panel.anchoredPosition);
        Assert.Equal(1, snapped.anchoredPosition.X);
        // The local position follows the anchors: the panel's parent is centred, so the pivot sits at the anchored position.
        Assert.Equal(new Vector3(85, -55, 0), panel.localPosition);
        // 1.25 s in all, so the overshoot must stop exactly on the end value.
        _driver.Step(0.5f);
        Assert.Equal(new Vector2(110, -80), panel.anchoredPosition);
    }

    [Fact]
    public void A_tween_of_a_destroyed_rect_ends_silently_in_safe_mode()
    {
        var panel = Panel();
        bool completed = false;
        panel.TweenAnchoredPositionY(100, 1).OnComplete(() => completed = true);
        _driver.Step(0.25f);
        Node.Destroy(panel.node);
        _driver.Step(0.25f);
        // By now the tween would have run its full second. It is gone, but it ended without
        // calling OnComplete.
        _driver.Step(1f);
        Assert.False(completed);
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void Material_float_and_vector_properties_tween_and_die_with_the_material_kill()
    {
        var material = new Material(Shader.Default) { name = "Spot" }.CreateInstance();
        material.SetFloat("_Radius", 100);
        material.TweenFloat("_Radius", 300, 1).SetEase(Ease.Linear);
        material.TweenVector("_Center", new Vector4(4, 8, 0, 1), 2).SetEase(Ease.Linear);
        _driver.Step(0.5f);
        Assert.Equal(200, material.GetFloat("_Radius"), 3);
        // This tween lasts 2 s, so half a second is a quarter of the way from zero to (4, 8, 0,
        // 1).
        Assert.Equal(new Vector4(1, 2, 0, 0.25f), material.GetVector("_Center"));
        // Both tweens have the material as their target. Without complete they stop where they
        // are, as the next step shows.
        Assert.Equal(2, Tweens.Kill(material));
        _driver.Step(0.5f);
        Assert.Equal(new Vector4(1, 2, 0, 0.25f), material.GetVector("_Center"));
        Assert.Equal(200, material.GetFloat("_Radius"), 3);
        Assert.Equal("Spot (Instance)", material.name);
    }
}
