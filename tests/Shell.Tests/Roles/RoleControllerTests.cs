/*
 * Runs RoleController through its states and checks both its counters and the pixels it draws.
 * Setters record the state, and Update then picks the animation and draws a frame when one is due
 * or the direction has changed. Update works from the driver's clock, so the driver must step
 * first, as Tick does. Each wardrobe frame has its own grey level, which lets ShownIndex tell from
 * one pixel which frame is visible.
 */
using Shell.Roles;

namespace Shell.Tests.Roles;

/// <summary>The controller's state machine on the headless driver's virtual clock, drawn into its texture.</summary>
[Collection(RoleStatics.Name)]
public sealed class RoleControllerTests : IDisposable
{
    private readonly WardrobeWorld _world = new();
    private readonly RoleController _role = new() { bodyId = WardrobeWorld.Body };

    /// <summary>
    /// The body id is set by the field initializer before this runs; with a body id of 0, UpdateJMP
    /// would make no figure.
    /// </summary>
    public RoleControllerTests() => _role.UpdateJMP();

    public void Dispose()
    {
        _role.texture?.Destroy();
        _world.Dispose();
    }

    /// <summary>Runs one frame 0.2 s after the last and updates the controller: one animation step.</summary>
    private void Tick()
    {
        // Slightly more than 0.2, so that float rounding cannot leave the frame just short of due.
        _world.driver.Step(0.2001f);
        _role.Update();
    }

    // Every frame is a grey box at the canvas centre: its level names the frame drawn.
    private int ShownIndex() => _role.texture!.GetPixel(_role.texture.width / 2, _role.texture.height / 2).r;

    /// <summary>
    /// Battle outranks sitting, and sitting outranks riding and moving. Outside sitting the
    /// direction is added to a base: standing 8 + 5 = 13, riding and moving 18 + 2 = 20, battle 16
    /// + 1 = 17.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, 5, 13)]
    [InlineData(false, true, false, false, 5, 48)]
    [InlineData(false, true, true, true, 6, 49)]
    [InlineData(false, false, true, true, 2, 20)]
    [InlineData(false, false, false, true, 3, 3)]
    [InlineData(true, true, true, true, 1, 17)]
    public void The_state_chooses_the_animation(bool battle, bool sitting, bool riding, bool moving, int direction, int expected)
    {
        _role.SetInBattle(battle);
        _role.SetIsSitting(sitting);
        _role.SetIsRiding(riding);
        _role.SetIsMoving(moving);
        _role.SetDirection(direction);
        Tick();
        Assert.Equal(expected, _role.animationId);
    }

    [Fact]
    public void Hit_plays_once_then_the_battle_stand_returns()
    {
        _role.SetInBattle(true);
        _role.SetDirection(1);
        Tick();
        Tick();
        _role.Hit();
        Tick();
        Assert.Equal((31, WardrobeWorld.Index(31, 0)), (_role.animationId, ShownIndex()));
        Tick();
        Assert.Equal((31, WardrobeWorld.Index(31, 1)), (_role.animationId, ShownIndex()));
        Tick();
        Assert.Equal((17, WardrobeWorld.Index(17, 0)), (_role.animationId, ShownIndex()));
    }

    [Fact]
    public void Dead_in_battle_holds_the_last_frame()
    {
        _role.SetInBattle(true);
        _role.SetIsDead(true);
        _role.SetDirection(1);
        for (var i = 0; i < 6; i++) Tick();
        Assert.Equal(27, _role.animationId);
        Assert.Equal(WardrobeWorld.Index(27, 2), ShownIndex());
        // The counter runs on to 6 while the picture stays on frame 2, the last of three, so it
        // cannot be used directly as a frame index.
        Assert.Equal(6, _role.animationFrame);
    }

    [Fact]
    public void A_new_direction_keeps_the_frame_and_redraws_at_once()
    {
        Tick();
        Tick();
        // animationFrame is the next frame to draw: two ticks have drawn 0 and 1.
        Assert.Equal(2, _role.animationFrame);
        _role.SetDirection(1);
        _world.driver.Step(0.01f);
        _role.Update();
        Assert.Equal((9, WardrobeWorld.Index(9, 2)), (_role.animationId, ShownIndex()));
        Assert.Equal(0, _role.animationFrame);   // animation 9 has three frames: it wrapped
        // The same direction again changes nothing: the next frame is not due yet.
        _role.SetDirection(1);
        _world.driver.Step(0.01f);
        _role.Update();
        Assert.Equal((0, WardrobeWorld.Index(9, 2)), (_role.animationFrame, ShownIndex()));
    }

    [Fact]
    public void An_unchanged_state_does_not_restart_the_animation()
    {
        Tick();
        Tick();
        // False is already the current value, so the counter survives; a real change resets it at
        // once, without waiting for Update.
        _role.SetIsMoving(false);
        Assert.Equal(2, _role.animationFrame);
        _role.SetIsMoving(true);
        Assert.Equal(0, _role.animationFrame);
    }

    [Fact]
    public void Tint_steps_start_from_the_composite_colours_each_time()
    {
        var part = (int)EColorPart.Helm;
        var k = WardrobeWorld.Index(0, 0);   // grey 16, a helm entry the body uses
        _role.ColorTint(part, 6, 4, 4);
        _role.ColorTint(part, 5, 4, 4);
        // Red shows only the second call's shift, 16 + 25 = 41; had the calls added up, the first
        // one would show as well.
        Assert.Equal(16 + 25, _role.colorTable[k].r);
        Assert.Equal(16, _role.colorTable[k].g);
        // The tint goes into the controller's own table and leaves the figure's palette untouched
        // as the base for the next tint.
        Assert.Equal(16, _role.figure!.colorTable![k].r);
    }

    [Fact]
    public void Without_a_body_the_old_figure_stays()
    {
        var figure = _role.figure;
        var texture = _role.texture;
        _role.bodyId = 0;
        _role.UpdateJMP();
        Assert.Same(figure, _role.figure);
        Assert.Same(texture, _role.texture);
        Assert.False(texture!.isDestroyed);
    }

    [Fact]
    public void A_new_controller_has_a_grey_palette_and_no_figure()
    {
        var fresh = new RoleController();
        Assert.Equal(256, fresh.colorTable.Length);
        Assert.All(fresh.colorTable, c => Assert.Equal(new byte[] { 8, 8, 8 }, c.data));
        // Without a figure, Update still chooses animation 8, standing in direction 0, but creates
        // no texture.
        fresh.Update();
        Assert.Equal(8, fresh.animationId);
        Assert.Null(fresh.texture);
    }
}
