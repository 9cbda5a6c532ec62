namespace Engine.Assets.Audio;

/// <summary>
/// Where sources send their sound. The windowed backend implements it over the sound device; headless
/// runs use <see cref="SilentAudioOutput"/>. Sources keep their own play position on the clock, so an
/// output only has to start, re-level and stop voices. Main thread only.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts a voice playing <paramref name="clip"/> from its beginning; returns its handle.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void SetVolume(int voice, float volume);
    void Stop(int voice);
}

/// <summary>The output that sources use; silent until a backend with sound installs its own.</summary>
public static class AudioOutput
{
    private static IAudioOutput _current = new SilentAudioOutput();

    public static IAudioOutput current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }
}
