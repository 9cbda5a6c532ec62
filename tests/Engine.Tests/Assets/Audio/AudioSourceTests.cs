/*
 * Checks AudioSource playback against a SilentAudioOutput, whose voices show what would be
 * sounding. Each test swaps that output into the static AudioOutput.current, starts sounds on a
 * new node, and steps the HeadlessDriver by fixed times to move playback on. Dispose puts the
 * former output back.
 */
using Engine.Assets.Audio;
using Engine.Scene;
using Engine.Time;

namespace Engine.Tests.Assets.Audio;

/// <summary>
/// AudioOutput.current is shared by the whole process; tests in one collection do not run in
/// parallel, so they cannot swap it under each other.
/// </summary>
[Collection(EngineWorld.Name)]
public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessDriver _driver = new();
    private readonly SilentAudioOutput _output = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the output that was
    /// current before the swap.
    /// </summary>
    private readonly IAudioOutput _previous = AudioOutput.current;

    // 0.5 s at 8 frames per second.
    private static readonly AudioClip Clip = new("half", 1, 8, new float[4]);

    public AudioSourceTests() => AudioOutput.current = _output;

    public void Dispose()
    {
        AudioOutput.current = _previous;
        _driver.Dispose();
    }

    private AudioSource Source(bool loop = false)
    {
        var source = new Node("Speaker").AddComponent<AudioSource>();
        source.clip = Clip;
        source.loop = loop;
        return source;
    }

    [Fact]
    public void A_clip_played_once_ends_after_its_length_of_real_time()
    {
        var source = Source();
        // With game time stopped, playback can only advance by the real time passed to Step.
        Engine.Time.Time.timeScale = 0;   // sound does not follow game time
        source.Play();
        Assert.True(source.isPlaying);
        Assert.Equal(new SilentAudioOutput.Voice(Clip, 1f, false), Assert.Single(_output.voices).Value);
        // Two steps of 0.2 s reach 0.4 s of the 0.5 s clip; the next reaches 0.6 s, past its end,
        // and the voice is removed.
        _driver.Step(2, 0.2f);
        Assert.True(source.isPlaying);
        Assert.Equal(0.4f, source.time, 3);
        _driver.Step(0.2f);
        Assert.False(source.isPlaying);
        Assert.Empty(_output.voices);
    }

    [Fact]
    public void A_looping_clip_wraps_and_plays_until_stopped()
    {
        var source = Source(loop: true);
        source.Play();
        _driver.Step(3, 0.2f);
        Assert.True(source.isPlaying);
        // 0.6 s played minus one full length of 0.5 s leaves 0.1 s.
        Assert.Equal(0.1f, source.time, 3);
        Assert.True(Assert.Single(_output.voices).Value.loop);
        source.Stop();
        Assert.False(source.isPlaying);
        Assert.Empty(_output.voices);
    }

    [Fact]
    public void Volume_is_clamped_and_reaches_the_clip_and_one_shots_at_once()
    {
        var source = Source();
        source.Play();
        source.PlayOneShot(Clip, 0.5f);
        source.volume = 1.7f;
        Assert.Equal(1f, source.volume);
        source.volume = 0.8f;
        // Ordering by key puts the clip's voice before the one-shot's. The one-shot keeps its own
        // factor, so it sounds at 0.8 * 0.5 = 0.4.
        Assert.Equal([0.8f, 0.4f], _output.voices.OrderBy(v => v.Key).Select(v => v.Value.volume));
        source.volume = -1;
        Assert.All(_output.voices.Values, v => Assert.Equal(0f, v.volume));
    }

    [Fact]
    public void One_shots_end_by_themselves_and_do_not_count_as_playing()
    {
        var source = Source();
        source.PlayOneShot(Clip);
        source.PlayOneShot(Clip);
        // isPlaying follows only the clip started with Play, although both one-shots have live
        // voices.
        Assert.False(source.isPlaying);
        Assert.Equal(2, _output.voices.Count);
        _driver.Step(3, 0.2f);
        Assert.Empty(_output.voices);
    }

    [Fact]
    public void Disabling_or_deactivating_the_source_stops_its_sound_and_a_disabled_source_plays_nothing()
    {
        var source = Source(loop: true);
        source.Play();
        source.PlayOneShot(Clip);
        source.node.SetActive(false);
        Assert.Empty(_output.voices);
        // The node is active again before the component is disabled, so the silence below is due
        // to enabled alone.
        source.node.SetActive(true);
        source.enabled = false;
        source.Play();
        Assert.False(source.isPlaying);
        Assert.Empty(_output.voices);
    }
}
