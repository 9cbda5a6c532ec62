using ContentTools.Build;
using Engine;
using Engine.Assets.Audio;
using Shell.Tests.Resources;

namespace Shell.Tests.Room;

/// <summary>
/// The demo's whole content as the content build makes it, served for the room and shipped in a packaged folder
/// that the first start copies, as ./run does: data, image packs, role archives and the packages with the bundle "room".
/// </summary>
public static class RoomContent
{
    private static string DemoFolder => Path.GetDirectoryName(DemoScripts.Folder)!;

    public static void Serve(LiveContent live)
    {
        // Inside the served tree, so it goes with it.
        var packaged = Path.Combine(live.Tree, "packaged");
        var code = new BuildCommand().Run([DemoFolder, live.Tree, "--resource-version", LiveContent.Version, "--packaged", packaged]);
        if (code != 0) throw new InvalidOperationException($"the content build of {DemoFolder} failed ({code})");
        Application.Configure(new ApplicationOptions(live.World.Data.path, OpenUrlLogOnly: true, PackagedFolder: packaged));
    }
}

/// <summary>An audio output that keeps every sound it was asked to play, with its volume, for as long as the test runs.</summary>
public sealed class HeardSounds : IAudioOutput, IDisposable
{
    private readonly IAudioOutput _before = AudioOutput.current;
    private int _next;

    public readonly List<(string clip, float volume)> heard = new();

    public HeardSounds() => AudioOutput.current = this;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        heard.Add((clip.name, volume));
        return ++_next;
    }

    public void SetVolume(int voice, float volume) { }

    public void Stop(int voice) { }

    public void Dispose() => AudioOutput.current = _before;
}
