namespace Engine.Assets.Audio;

/// <summary>An output that plays nothing but keeps the voices it was asked for, so tests can see them.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly Dictionary<int, Voice> _voices = new();
    private int _next;

    public sealed record Voice(AudioClip clip, float volume, bool loop);

    /// <summary>The voices started and not yet stopped.</summary>
    public IReadOnlyDictionary<int, Voice> voices => _voices;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        _voices[++_next] = new Voice(clip, volume, loop);
        return _next;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) _voices[voice] = v with { volume = volume };
    }

    public void Stop(int voice) => _voices.Remove(voice);
}
