using Engine.Assets.Resources;
using Engine.Time;
using Shell.Ui;

namespace Shell.App.Tests;

/// <summary>The chat's coin emote is a four-frame atlas among the application's built-in resources.</summary>
public sealed class ChatEmotesTests
{
    [Fact]
    public void The_coin_frames_are_found_by_the_widgets_sprite_lookup()
    {
        using var driver = new HeadlessDriver();
        var frames = new[] { "coin", "coin1", "coin2", "coin3" }.Select(n => UiSprites.Get("Emotes", n)).ToArray();
        Assert.All(frames, f => Assert.Equal((32f, 32f), (f!.rect.width, f.rect.height)));
        Assert.Null(UiSprites.Get("Emotes", "coin4"));
    }
}
