/*
 * Drives a press, drag and release over an input field in a window, then samples a screenshot to
 * check that the selection colour lies behind the characters. Pointer targets and sampled pixels
 * both come from the glyph quads of the text, so the canvases are updated before the quads are
 * read. Each scripted input is followed by one driver step, which delivers it to the event system.
 */
using System.Numerics;
using Engine.Graphics;
using Engine.Input;
using Engine.Scene;
using Engine.Tests.Backend;
using Engine.Ui;
using Engine.Ui.Events;
using static Engine.Tests.Ui.Widgets.InputFieldScene;

namespace Engine.Tests.Ui.Widgets;

[Collection(RaylibWindow.Name)]
public sealed class InputFieldScreenTests
{
    [Fact]
    public void A_dragged_selection_is_highlighted_behind_its_characters_in_the_window()
    {
        using var window = new UiWindow();
        window.canvas.node.AddComponent<GraphicRaycaster>();
        new Node("EventSystem").AddComponent<EventSystem>();
        var input = new ScriptedInput();
        Engine.Input.Input.Use(window.driver, input);
        var background = window.Add("Field", new Vector2(100, 300), new Vector2(400, 60), anchor: Vector2.Zero, pivot: Vector2.Zero).node.AddComponent<Image>();
        var field = MakeField(background);
        field.selectionColor = new Color(0.2f, 0.4f, 1f);
        field.text = "HH HH HH";
        Canvas.ForceUpdateCanvases();
        // Spaces have no visible quad, so these indexes skip them: in "HH HH HH", g[2] is
        // character 3 and g[4] is character 6.
        var g = Enumerable.Range(0, 6).Select(i => Glyph(field.textComponent!, i)).ToArray();
        var y = g[0].center.Y;

        input.MoveTo(g[1].xMin + 1, y);
        window.driver.Step();
        input.Press();
        window.driver.Step();
        // Just inside the right edge of character 6 the caret goes to position 7, so with the
        // anchor at 1 the selection is characters 1 to 6.
        input.MoveTo(g[4].xMax - 1, y);
        window.driver.Step();
        input.Release();
        window.driver.Step();
        Assert.Equal("H HH H", field.selectedText);

        var shot = window.Shot();
        // The selection colour in bytes: 0.2 × 255 = 51, 0.4 × 255 = 102 and 1 × 255 = 255.
        var highlight = new Color32(51, 102, 255);
        Color32 At(float x) => UiWindow.At(shot, (int)x, (int)y);
        // The spaces inside the selection show the highlight; the text before and after it stands on the field's white.
        UiWindow.Near(highlight, At((g[1].xMax + g[2].xMin) / 2), 12);
        UiWindow.Near(highlight, At((g[3].xMax + g[4].xMin) / 2), 12);
        UiWindow.Near(Color32.White, At(g[0].xMin - 3), 12);
        UiWindow.Near(Color32.White, At(g[5].xMax + 6), 12);
        // The selected characters draw over the highlight, dark on it.
        var darkest = Enumerable.Range((int)g[2].xMin, (int)g[2].width + 1).Min(x => UiWindow.At(shot, x, (int)y).luma);
        // The highlight alone has a luma of about 100, so a value under 60 can only come from the
        // text's dark ink.
        Assert.True(darkest < 60, $"the darkest pixel across a selected glyph has luma {darkest}");
    }
}
