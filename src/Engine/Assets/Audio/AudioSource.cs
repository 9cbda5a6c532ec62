using Engine.Scene;
using Engine.Scene.Templates;

namespace Engine.Assets.Audio;

/// <summary>
/// Plays clips from a node. <see cref="Play"/> plays <see cref="clip"/> (from the start, looping when
/// <see cref="loop"/> is set); <see cref="PlayOneShot"/> plays any clip once beside it. The play position
/// follows real (unscaled) frame time, so a clip that is not looping ends by itself after its length.
/// Disabling or destroying the source stops its sound.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<(int voice, float left, float scale)> _oneShots = new();
    private int _voice;
    private float _volume = 1f;

    public AudioClip? clip;
    public bool loop;

    /// <summary>0 to 1; values outside are clamped. Applies at once to what is playing.</summary>
    [TemplateField]
    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0) AudioOutput.current.SetVolume(_voice, _volume);
            foreach (var s in _oneShots) AudioOutput.current.SetVolume(s.voice, _volume * s.scale);
        }
    }

    /// <summary>True while <see cref="clip"/> plays (one-shots do not count).</summary>
    public bool isPlaying => _voice != 0;
    /// <summary>Seconds into the playing clip.</summary>
    public float time { get; private set; }

    public void Play()
    {
        StopMain();
        if (clip is null || !isActiveAndEnabled) return;
        time = 0;
        _voice = AudioOutput.current.Play(clip, _volume, loop);
    }

    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (!isActiveAndEnabled) return;
        var scale = Math.Max(0f, volumeScale);
        _oneShots.Add((AudioOutput.current.Play(oneShot, _volume * scale, false), oneShot.length, scale));
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var s in _oneShots) AudioOutput.current.Stop(s.voice);
        _oneShots.Clear();
    }

    protected internal override void Update()
    {
        var step = Engine.Time.Time.unscaledDeltaTime;
        if (_voice != 0 && clip is not null)
        {
            time += step;
            if (time >= clip.length)
            {
                if (loop && clip.length > 0) time %= clip.length;
                else StopMain();
            }
        }
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var s = _oneShots[i];
            s.left -= step;
            if (s.left > 0) { _oneShots[i] = s; continue; }
            AudioOutput.current.Stop(s.voice);
            _oneShots.RemoveAt(i);
        }
    }

    protected internal override void OnDisable() => Stop();

    private void StopMain()
    {
        if (_voice != 0) AudioOutput.current.Stop(_voice);
        _voice = 0;
        time = 0;
    }
}
