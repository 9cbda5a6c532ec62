/*
 * Plays a user's clicks, picks and typing on the player viewer and checks both the widgets and the
 * role controller behind them. Each test gets its own ViewerWorld, which owns the viewer and the
 * input and is disposed afterwards. The expected numbers are animation ids, part ids and palette
 * entries, so a change to the viewer's defaults or to its pose numbering shows up here first.
 */
using Formats.Roles;
using Engine.Input;
using Engine.Logging;
using Shell.App.Tests.Gallery;
using Shell.Roles;

namespace Shell.App.Tests.Viewer;

/// <summary>The viewer's handlers reached through its controls, with scripted mouse and keyboard, headless.</summary>
[Collection(GalleryWindow.Name)]
public sealed class PlayerViewerTests : IDisposable
{
    private readonly ViewerWorld _world = new();
    private PlayerViewer V => _world.viewer;

    public void Dispose() => _world.Dispose();

    [Fact]
    public void It_starts_on_the_child_body_facing_down_with_its_palette_on_screen()
    {
        Assert.Equal(["1001", "0", "0", "0", "0", "0", "0"],
            new[] { V.inputField_Body, V.inputField_Hair, V.inputField_Clothes, V.inputField_Helm, V.inputField_Wrist, V.inputField_Boots, V.inputField_Weapon }.Select(f => f.text));
        Assert.True(V.inputField_Body.interactable);
        Assert.False(V.inputField_Hair.interactable);
        Assert.True(V.inputField_Weapon.interactable);
        Assert.False(V.toggle_IsRiding.node.activeSelf);
        Assert.False(V.button_Hello.node.activeSelf);
        Assert.Equal(PlayerViewer.DirectionLabels, V.dropdown_Direction.options.Select(o => o.text));
        Assert.Equal(4, V.dropdown_Direction.value);
        Assert.Equal("Hair", V.text_ColorPart.text);

        var role = V.controller;
        Assert.Equal((ushort)1001, role.bodyId);
        Assert.NotNull(role.texture);
        Assert.Same(role.texture, V.rawImage_Role.texture);
        Assert.Equal(12, role.animationId);   // standing, facing down
        // Palette entry i is pixel i of the 16 x 16 picture, bottom row first.
        var entry = role.colorTable[16 * 3 + 5];
        // Entry 16 * 3 + 5 = 53 lies in column 5 of row 3, counted from the bottom.
        var pixel = V.colorTableTexture!.GetPixel(5, 3);
        Assert.Equal(entry.data, new[] { pixel.r, pixel.g, pixel.b });
    }

    [Fact]
    public void Body_kind_and_part_fields_rebuild_the_figure()
    {
        _world.Pick(V.dropdown_Sex, 1);
        Assert.Equal("2000", V.inputField_Body.text);
        // The locks are now the reverse of the child's: the body follows from the kind, and the
        // hair is free to edit.
        Assert.False(V.inputField_Body.interactable);
        Assert.True(V.inputField_Hair.interactable);
        Assert.True(V.button_Hello.node.activeSelf);
        // Kept to show by identity that the hair edit builds a new figure and does not alter this
        // one.
        var bare = V.controller.figure;

        _world.Click(V.inputField_Hair);
        _world.Tap(KeyCode.Backspace);
        _world.Type("101");
        _world.Tap(KeyCode.Return);
        Assert.Equal((ushort)101, V.controller.hairId);
        Assert.NotSame(bare, V.controller.figure);

        // A body that is not installed leaves the last figure; the error names it.
        using var log = Log.Capture();
        _world.Pick(V.dropdown_Sex, 2);
        Assert.Contains("JMP [Body][3000] Not Found !!", log.Texts);
        // The ids move on to the new kind, with the hair back at 0, even though its body could not
        // be loaded.
        Assert.Equal((ushort)3000, V.controller.bodyId);
        Assert.Equal((ushort)0, V.controller.hairId);
        Assert.NotNull(V.controller.figure);
    }

    [Fact]
    public void Battle_switches_the_panels_and_the_directions_and_the_buttons_play_their_actions()
    {
        _world.Click(V.toggle_InBattle);
        Assert.True(V.toggle_InBattle.isOn);
        Assert.True(V.gameObject_Battle.activeSelf);
        Assert.False(V.gameObject_Normal.activeSelf);
        Assert.Equal(PlayerViewer.BattleDirectionLabels, V.dropdown_Direction.options.Select(o => o.text));
        // Battle has its own shorter list of directions, so the index 4 chosen before is replaced
        // by 1 and the pose becomes 17.
        Assert.Equal(1, V.dropdown_Direction.value);
        Assert.Equal(17, V.controller.animationId);

        _world.Click(V.button_Hit);
        Assert.Equal(31, V.controller.animationId);
        _world.Pick(V.dropdown_Direction, 0);
        _world.Click(V.toggle_IsDead);
        // The direction is picked before the dead toggle, so 26 is the pose for battle direction
        // 0, not for the 1 that battle starts on.
        Assert.Equal(26, V.controller.animationId);

        _world.Click(V.toggle_InBattle);
        Assert.Equal(PlayerViewer.DirectionLabels, V.dropdown_Direction.options.Select(o => o.text));
        // Leaving battle restores standing and facing down, although the dead toggle was clicked
        // just before. With direction 4, standing is 12 and moving, below, is 4.
        Assert.Equal(12, V.controller.animationId);
        _world.Click(V.toggle_IsMoving);
        Assert.Equal(4, V.controller.animationId);
    }

    [Fact]
    public void The_tint_sliders_recolour_one_part_from_the_figure_colours_without_adding_up()
    {
        var role = V.controller;
        // Each part has 16 palette entries; this is the one at offset 8 within the hair's.
        var k = 16 * (int)EColorPart.Hair + 8;
        var original = role.figure!.colorTable![k].r;
        V.slider_ColorR.value = 6;
        // Two settings in a row catch a tint applied on top of the last one. Five steps add 25 to
        // the figure's own red: 100 gives 125, where adding up would give more, and 240 stops at
        // 250.
        V.slider_ColorR.value = 5;
        Assert.Equal(Math.Clamp(original + 25, 5, 250), role.colorTable[k].r);
        // Green has no tint but passes through the same clamp, so a stored 0 is expected as 5.
        Assert.Equal(Math.Clamp((int)role.figure.colorTable[k].g, 5, 250), role.colorTable[k].g);

        V.slider_ColorPart.value = 13;
        Assert.Equal("Eye", V.text_ColorPart.text);
        // Part 13 has a name to show, part 0 only its number.
        V.slider_ColorPart.value = 0;
        Assert.Equal("0", V.text_ColorPart.text);
    }
}
