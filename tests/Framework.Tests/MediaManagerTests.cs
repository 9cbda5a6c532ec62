/*
 * Covers SoundManager and PanelManager, both added to the Facade inside a fresh World. The sound
 * test follows one looping music source through repeated play requests and the music and effect
 * switches. The panel test writes a template to a temporary folder, points BuiltInResources.folder
 * at it, and follows a panel from creation under the UI node to its destruction.
 */
using Engine.Assets.Audio;
using Engine.Assets.Resources;
using Engine.Logging;
using Engine.Scene;
using Framework;

namespace Framework.Tests;

[Collection(FrameworkWorld.Name)]
public sealed class MediaManagerTests
{
    private static AudioClip Clip(string name) => new(name, 1, 8000, new float[8000]);

    [Fact]
    public void Background_music_plays_once_per_clip_and_switching_music_off_stops_it_and_keeps_it_off()
    {
        using var world = new World();
        var sound = Facade.Instance.AddManager<SoundManager>("SoundManager");
        var theme = Clip("theme");

        sound.PlayBacksound(theme);
        sound.PlayBacksound(theme);
        // Single throws if the second request had added another AudioSource.
        var music = sound.node.GetComponents<AudioSource>().Single();
        Assert.True(music.isPlaying);
        Assert.Same(theme, sound.backsound);
        Assert.True(music.loop);

        sound.musicOn = false;
        Assert.False(music.isPlaying);
        // While music is off the request is dropped entirely: backsound still names theme, not the
        // other clip.
        sound.PlayBacksound(Clip("other"));
        Assert.False(music.isPlaying);
        Assert.Same(theme, sound.backsound);
        Assert.False(sound.CanPlayBackSound());

        sound.soundOn = false;
        sound.Play(Clip("click"));
        Assert.Single(sound.node.GetComponents<AudioSource>());   // no effect source was even made
    }

    [Fact]
    public void A_panel_opens_once_from_its_template_under_UI_and_closes_by_name()
    {
        using var world = new World();
        var folder = Directory.CreateTempSubdirectory("panels-").FullName;
        // The resource folder is static state shared with other tests, so the finally block must
        // restore it even when an assertion fails.
        var previous = BuiltInResources.folder;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "Panels"));
            File.WriteAllText(Path.Combine(folder, "Panels/LoginPanel.template.json"), """{ "name": "Login", "children": [{ "name": "Title" }] }""");
            BuiltInResources.folder = folder;
            // The new panel is attached to the node named UI, so that node is made before the
            // first CreatePanel.
            var ui = new Node("UI");
            var panels = Facade.Instance.AddManager<PanelManager>("PanelManager");
            var created = 0;

            var panel = panels.CreatePanel("Login", _ => created++)!;
            // The second call returns the open panel and skips its callback, which leaves created
            // at 1.
            Assert.Same(panel, panels.CreatePanel("Login", _ => created++));
            Assert.Equal(1, created);
            // The short name Login leads to the file Panels/LoginPanel, and the node is called
            // LoginPanel although the template says Login.
            Assert.Equal("LoginPanel", panel.name);
            Assert.Same(ui, panel.parent);
            Assert.NotNull(panel.FindChild("Title"));

            using var log = Log.Capture();
            // A missing template gives null and a log line, not an exception.
            Assert.Null(panels.CreatePanel("Missing"));
            Assert.True(log.Contains("no panel template Panels/MissingPanel"));

            panels.ClosePanel("Login");
            world.Driver.Step();
            Assert.True(panel.isDestroyed);
        }
        finally
        {
            BuiltInResources.folder = previous;
            Directory.Delete(folder, recursive: true);
        }
    }
}
