/*
 * Drives one audio source through a headless host and compares what the source reports with what
 * the silent mixer reports. The constructor loads a scene with a single speaker and steps once, so
 * a test begins with _source in place. Time comes from the manual clock: Advance moves it and then
 * steps a frame, so no test waits for real sound to play.
 */
using Tarnik.Engine.Audio;
using Tarnik.Testing;
using Xunit;

namespace Tarnik.Engine.Tests.Audio;

/// <summary>Audio sources on a headless loop: the silent mixer plays them by the loop's time, as a device would.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly HeadlessHost _host;
    /// <summary>
    /// 2205 frames at the default 22050 Hz last 0.1 s; the timings below are chosen around that
    /// length.
    /// </summary>
    private readonly SoundClip _tenthOfASecond = SoundClip.FromBytes("knock", SoundBytes.Wav(frames: 2205));
    private AudioSource _source;

    public AudioSourceTests()
    {
        _host = new HeadlessHost(_clock);
        _host.LoadScene(() => _source = new SceneObject("Speaker").AddComponent<AudioSource>());
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private SilentMixer Mixer => Assert.IsType<SilentMixer>(_host.Loop.Audio);

    [Fact]
    public void AClipPlaysUntilItsEndAndPlayStartsItAgain()
    {
        _source.Clip = _tenthOfASecond;
        _source.Play();
        Assert.True(_source.IsPlaying);

        Advance(0.06);
        Assert.Equal(0.06, Mixer.Position(_source)!.Value.TotalSeconds, 6);
        // Without a restart the clip would stand at 0.12 s and have ended. With one it is at 0.06
        // s, and the 0.05 s that follow take it to 0.11 s, past its end.
        _source.Play();
        Advance(0.06);
        Assert.True(_source.IsPlaying, "Play did not start the clip from its beginning again");

        Advance(0.05);
        Assert.False(_source.IsPlaying);
        Assert.Null(Mixer.Position(_source));
    }

    [Fact]
    public void ALoopingClipStartsEachPassWhereTheLastEndedUntilItIsStopped()
    {
        _source.Clip = _tenthOfASecond;
        _source.Loop = true;
        _source.Play();

        // 0.35 s is three whole passes of 0.1 s and 0.05 s of the fourth, so the remainder must
        // carry over between passes.
        Advance(0.35);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.05, Mixer.Position(_source)!.Value.TotalSeconds, 6);

        _source.Stop();
        Assert.False(_source.IsPlaying);
        Assert.Equal(0, Mixer.PlayingCount);
    }

    [Fact]
    public void LoopIsReadWhenPlayStarts()
    {
        _source.Clip = _tenthOfASecond;
        _source.Loop = true;
        _source.Play();
        _source.Loop = false;

        // A clip that did not loop would have ended at 0.1 s, so still playing at 0.25 s shows
        // that clearing Loop after Play had no effect.
        Advance(0.25);

        Assert.True(_source.IsPlaying);
    }

    [Fact]
    public void AnotherClipOrADestroyedSourceStopsThePlaying()
    {
        _source.Clip = _tenthOfASecond;
        _source.Play();
        _source.Clip = SoundClip.FromBytes("longer", SoundBytes.Wav(frames: 22050));
        Assert.False(_source.IsPlaying);

        _source.Play();
        Assert.Equal(1, Mixer.PlayingCount);
        SceneObject.Destroy(_source.SceneObject);
        _host.Step();

        Assert.False(_source.IsPlaying);
        Assert.Equal(0, Mixer.PlayingCount);
    }

    [Fact]
    public void ASourceDestroyedBeforeItWokeIsForgottenToo()
    {
        var asleep = new SceneObject("Asleep");
        // Switched off before the component is added, so the source never wakes. Looping rules out
        // the clip's own end as the reason the count falls to 0.
        asleep.SetActive(false);
        var source = asleep.AddComponent<AudioSource>();
        source.Clip = _tenthOfASecond;
        source.Loop = true;
        source.Play();
        Assert.Equal(1, Mixer.PlayingCount);

        SceneObject.Destroy(asleep);
        _host.Step();

        Assert.Equal(0, Mixer.PlayingCount);
    }

    [Fact]
    public void PlayWithoutAClipOrAfterTheDestroyIsRefused()
    {
        var noClip = Assert.Throws<InvalidOperationException>(() => _source.Play());
        Assert.Equal("Audio source on 'Speaker' has no clip to play; set Clip first.", noClip.Message);

        _source.Clip = _tenthOfASecond;
        SceneObject.Destroy(_source.SceneObject);
        _host.Step();
        Assert.Throws<InvalidOperationException>(() => _source.Play());
        // Unlike Play, Stop on a destroyed source must not throw.
        _source.Stop();
    }

    /// <summary>
    /// NaN fails every ordered comparison, so a clamp made of plain comparisons could let it
    /// through; here it must become silence.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void VolumeIsClampedToSilentToAsRecorded(float given, float kept)
    {
        _source.Volume = given;

        Assert.Equal(kept, _source.Volume);
    }

    private void Advance(double seconds)
    {
        _clock.AdvanceSeconds(seconds);
        _host.Step();
    }
}
