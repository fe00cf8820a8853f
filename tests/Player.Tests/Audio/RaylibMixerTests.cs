/*
 * Plays real clips through a RaylibMixer while a HeadlessHost supplies the scene and the frames.
 * Each test calls UseTheDevice first: it skips the test when there is no sound server, and
 * otherwise puts the mixer into the host's loop before any source plays. xUnit creates a new
 * instance for each test, so neither host nor mixer carries over from one to the next.
 */
using Tarnik.Engine;
using Tarnik.Engine.Audio;
using Tarnik.Player.Audio;
using Tarnik.Testing;
using Xunit;

namespace Tarnik.Player.Tests.Audio;

/// <summary>
/// The window's mixer on a real audio device (the PulseAudio null sink that .ci/run starts): a clip
/// plays to its end in real time, a looping one goes on until stopped, and its frames allocate nothing.
/// </summary>
public sealed class RaylibMixerTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameInterval = TimeSpan.FromMilliseconds(5) };
    /// <summary>
    /// Null until UseTheDevice has run past its skip, so Dispose has to allow for a test that never
    /// made one.
    /// </summary>
    private RaylibMixer _mixer;

    public void Dispose()
    {
        _mixer?.Dispose();
        _host.Dispose();
    }

    [SkippableFact]
    public void ClipsPlayOnTheDeviceToTheirEndOrInALoopWithoutAllocatingPerFrame()
    {
        UseTheDevice();
        var clip = SoundClip.Load(Path.Combine(AppContext.BaseDirectory, "Audio", "hit.wav"));
        AudioSource once = null, looping = null;
        using var log = Log.Capture();
        _host.LoadScene(() =>
        {
            once = new SceneObject("Once").AddComponent<AudioSource>();
            looping = new SceneObject("Looping").AddComponent<AudioSource>();
        });
        once.Clip = clip;
        looping.Clip = clip;
        looping.Loop = true;
        Assert.True(_mixer.HasDevice, string.Join("\n", log.Lines));

        once.Play();
        looping.Play();
        Assert.True(once.IsPlaying && looping.IsPlaying);
        var played = System.Diagnostics.Stopwatch.StartNew();
        _host.RunUntil(() => !once.IsPlaying, TimeSpan.FromSeconds(5));
        // Half the clip's length is a loose lower bound: a 0.4 s clip must play for more than 0.2
        // s. A source that reports its end at once fails here.
        Assert.True(played.Elapsed > clip.Duration / 2, $"a {clip.Duration.TotalSeconds} s clip ended after {played.Elapsed.TotalSeconds} s");

        // These frames let one-time allocations after the first clip's end happen before counting
        // starts. The count covers this thread only, which is the one running the frames.
        _host.RunFrames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.RunFrames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(looping.IsPlaying, "the looping clip ended");

        looping.Stop();
        Assert.False(looping.IsPlaying);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }

    [SkippableFact]
    public void AClipThatCannotBeDecodedStaysSilentAfterOneError()
    {
        UseTheDevice();
        byte[] ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "knock.ogg"));
        // Overwrites bytes 80 to 479 and keeps the start of the file, so the data still begins
        // like the real clip. A file under 480 bytes would make Fill throw.
        Array.Fill(ogg, (byte)0x5A, 80, 400);
        AudioSource source = null;
        _host.LoadScene(() => source = new SceneObject("Damaged").AddComponent<AudioSource>());
        using var log = Log.Capture();

        source.Clip = SoundClip.FromBytes("damaged", ogg);
        source.Play();
        _host.Step();
        // Asking again with Loop changed gives the mixer a second reason to decode the clip; the
        // single error expected below covers both attempts.
        source.Loop = true;
        source.Play();
        _host.Step();

        Assert.False(source.IsPlaying);
        Assert.Equal("Sound 'damaged' could not be decoded; it stays silent.", Assert.Single(log.Errors));
    }

    private void UseTheDevice()
    {
        // Null means the server can be used; any other value is the reason shown for the skip.
        // Skip.If throws, so no mixer is created then.
        string noServer = PulseRecorder.Unavailable();
        Skip.If(noServer != null, $"Audio device test skipped: {noServer}.");
        _mixer = new RaylibMixer(_host.Loop.Time);
        _host.Loop.Audio = _mixer;
    }
}
