using Engine.Assets.Audio;

namespace Framework;

/// <summary>
/// Background music on one looping source and sound effects as one-shots on another, each switchable
/// off by the scripts; a switched-off kind plays nothing (and switching music off stops it).
/// </summary>
public sealed class SoundManager : Manager
{
    private AudioSource? _music;
    private AudioSource? _effects;
    private bool _musicOn = true;

    public bool musicOn
    {
        get => _musicOn;
        set
        {
            _musicOn = value;
            if (!value) StopBacksound();
        }
    }

    public bool soundOn { get; set; } = true;

    public bool CanPlayBackSound() => musicOn;
    public bool CanPlaySoundEffect() => soundOn;

    /// <summary>The clip now set as background music, playing or not.</summary>
    public AudioClip? backsound => _music?.clip;

    public void PlayBacksound(AudioClip clip, bool loop = true)
    {
        if (!CanPlayBackSound()) return;
        var music = _music ??= node.AddComponent<AudioSource>();
        if (music.clip == clip && music.isPlaying) return;
        music.Stop();
        music.clip = clip;
        music.loop = loop;
        music.Play();
    }

    public void StopBacksound() => _music?.Stop();

    /// <summary>Plays a sound effect once.</summary>
    public void Play(AudioClip clip, float volume = 1f)
    {
        if (!CanPlaySoundEffect()) return;
        (_effects ??= node.AddComponent<AudioSource>()).PlayOneShot(clip, volume);
    }
}
