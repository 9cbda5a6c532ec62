/*
 * Serves a flag file from a local server, builds a raw image with the icon component, and pumps
 * until the request has either set the flag or logged its error. IconFor does this work and hands
 * back the image, the icon and the log text for each test to judge.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Scene;
using Engine.Ui;
using Shell.Tests.Lua;
using Shell.Ui;

namespace Shell.Tests.Ui;

/// <summary>The age-rating icon against the local HTTPS content server: shown only for a flag of exactly "1".</summary>
[Collection(LuaManagerWorld.Name)]
public sealed class AgeIconTests
{
    private static async Task<(RawImage image, VeyDragIcon icon, string log)> IconFor(string? body)
    {
        await using var shelf = await BundleShelf.StartAsync();
        // A null body writes no file, which makes the request itself fail; an empty body is a
        // successful answer.
        if (body is not null) File.WriteAllText(shelf.Full(VeyDragIcon.FlagFile), body);
        var old = VeyDragIcon.contentServerUrl;
        // The address is static, so the finally block must put it back for later tests.
        VeyDragIcon.contentServerUrl = () => shelf.Server.BaseUrl;
        try
        {
            using var log = Log.Capture();
            var canvas = new Node("Canvas");
            canvas.AddComponent<Canvas>();
            var node = new Node("AgeIcon", canvas);
            node.AddComponent<RectTransform>().sizeDelta = new Vector2(64, 64);
            var image = node.AddComponent<RawImage>();
            var icon = node.AddComponent<VeyDragIcon>();
            // The icon must be hidden before any answer arrives.
            Assert.False(image.enabled);
            shelf.PumpUntil(() => icon.flag is not null || log.Contains("SetAgeLimite"));
            // Without this, a hidden icon could simply mean that nothing was requested.
            Assert.Contains(shelf.Server.RequestedPaths, p => p.Contains(VeyDragIcon.FlagFile));
            return (image, icon, string.Join("\n", log.Texts));
        }
        finally { VeyDragIcon.contentServerUrl = old; }
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("", false)]
    [InlineData("0", false)]
    [InlineData("1\n", false)]
    public async Task The_icon_shows_only_for_a_body_of_exactly_1(string body, bool shown)
    {
        var (image, icon, _) = await IconFor(body);
        Assert.Equal(body, icon.flag);
        Assert.Equal(shown, image.enabled);
    }

    [Fact]
    public async Task A_missing_flag_file_is_logged_and_keeps_the_icon_hidden()
    {
        var (image, icon, log) = await IconFor(null);
        Assert.Null(icon.flag);
        Assert.False(image.enabled);
        Assert.Contains("SetAgeLimite request.isNetworkError or request.isHttpError", log);
    }
}
