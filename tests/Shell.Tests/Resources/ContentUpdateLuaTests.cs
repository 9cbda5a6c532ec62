/*
 * Runs the demo's ContentUpdate script from start to finish in a Lua state. Each test writes the
 * packed demo resources into the server's tree, loads the script, starts ContentUpdate.Run with a
 * callback that stores its result in the Lua global Done, and pumps until Done is set. One test
 * follows the good path to a drawn figure, the other breaks one archive download and expects the
 * notice.
 */
using ContentTools.Build;
using Engine.Logging;
using Engine.Scene;
using Engine.Ui;
using Shell.Resources;

namespace Shell.Tests.Resources;

/// <summary>The demo's content update script, run in a real Lua state against the content build's own output.</summary>
[Collection(ResourceWorldCollection.Name)]
public sealed class ContentUpdateLuaTests
{
    private static string DemoFolder => Path.GetDirectoryName(DemoScripts.Folder)!;

    [Fact]
    public async Task The_demo_fetches_data_and_archives_with_its_bar_then_shows_a_figure_from_the_downloaded_archives()
    {
        await using var content = await PackedContent.StartAsync();
        ResourcesPackedStep.Write(content.Live.Tree, LiveContent.Version, ResourcesPackedStep.Build(DemoFolder), null);
        content.Run(DemoScripts.Read("Logic/ContentUpdate.lua"));
        using var log = Log.Capture();

        content.Run("ContentUpdate.Run(Node.Find('UI'), function(ok) Done = ok end)");
        var lines = new HashSet<string>();
        // The condition also samples: on each check it records the label's current text, since the
        // progress lines are gone once the update ends. The label may not exist yet, hence the
        // null checks, and the set drops repeats.
        content.Live.PumpUntil(() =>
        {
            if (Node.Find("UI/ContentUpdate/Label")?.GetComponent<Text>()?.text is { } line) lines.Add(line);
            return content.Eval("Done") is not null;
        });

        // Done may also be false here, as the pump stops on any non-nil value; the captured log
        // then becomes the failure message.
        Assert.True(true.Equals(content.Eval("Done")), string.Join("\n", log.Texts));
        Assert.Equal(VeyResourceManager.EState.Normal, VeyResourceManager.state);
        Assert.True(File.Exists(content.Local("Data/Figure.txt")));
        Assert.True(File.Exists(content.Local("Jma/JMA_00001.jmxa")));
        Assert.Contains(lines, l => l.StartsWith("Dữ liệu ") || l.StartsWith("Hình ảnh "));
        Assert.Equal("Cập nhật xong", Node.Find("UI/ContentUpdate/Label")!.GetComponent<Text>()!.text);
        Assert.Contains(log.Texts, t => t.StartsWith("ContentUpdate figure Hair 102 animation "));
        Assert.NotNull(Node.Find("UI/Figure")!.GetComponent<RawImage>()!.texture);
        Shell.Roles.RolePicManager.Clear();
    }

    [Fact]
    public async Task A_failed_update_calls_back_with_false_and_leaves_the_notice_up()
    {
        await using var content = await PackedContent.StartAsync();
        ResourcesPackedStep.Write(content.Live.Tree, LiveContent.Version, ResourcesPackedStep.Build(DemoFolder), null);
        // Only this one archive is broken, and it must be set before the script starts fetching. A
        // single failed file is enough to make the whole update report false.
        content.Live.Fault(PackedContent.Packed + "Jma/JMA_00002.jmxa.lz4", DevServers.Content.ContentFaultKind.DropConnection);
        content.Run(DemoScripts.Read("Logic/ContentUpdate.lua"));

        content.Run("ContentUpdate.Run(Node.Find('UI'), function(ok) Done = ok end)");
        // Lua false arrives as a boxed bool, not as null, so a reported failure ends the wait too.
        content.Live.PumpUntil(() => content.Eval("Done") is not null);

        Assert.False((bool)content.Eval("Done")!);
        Assert.Equal(VeyResourceManager.ERRORTEXT_DATA, content.Live.World.NoticeText);
        Assert.Null(Node.Find("UI/Figure"));
    }
}
