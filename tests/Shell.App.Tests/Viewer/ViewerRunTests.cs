/*
 * Runs the client headless for five frames on the viewer scene and judges the run from outside, by
 * its exit code, a file left in the data folder and the text of the log.
 */
namespace Shell.App.Tests.Viewer;

/// <summary>The executable opens the viewer scene by its name.</summary>
public sealed class ViewerRunTests : IDisposable
{
    private readonly InstalledClient _client = new();

    public void Dispose() => _client.Dispose();

    [Fact]
    public void The_viewer_scene_runs_on_the_built_in_wardrobe_from_an_empty_data_folder()
    {
        var run = _client.Run(["--headless", "--scene", "viewer", "--frames", "5", "--data-folder", _client.dataFolder]);

        Assert.Equal(0, run.exitCode);
        Assert.True(File.Exists(Path.Combine(_client.dataFolder, "Jma", "JMA_00000.jmxa")));
        var log = File.ReadAllText(_client.logPath);
        Assert.Contains("Import All JMA Finished !!", log);
        Assert.Contains("Body Count = 2", log);
        Assert.Contains("Switch FileStream To JMA_00000.jmxa For 1001", log);
        Assert.Contains("Client stopped after 5 frames", log);
        // A zero exit code does not rule out errors that were only logged.
        Assert.DoesNotContain("[Error]", log);
    }
}
