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
    private RaylibMixer _mixer;

    public void Dispose()
    {
        _mixer?.Dispose();
        _host.Dispose();
    }

    [SkippableFact]
    public void ClipsPlayOnTheDeviceToTheirEndOrInALoopWithoutAllocatingPerFrame()
    {
        string noServer = PulseRecorder.Unavailable();
        Skip.If(noServer != null, $"Audio device test skipped: {noServer}.");
        var clip = SoundClip.Load(Path.Combine(AppContext.BaseDirectory, "Audio", "hit.wav"));
        _mixer = new RaylibMixer(_host.Loop.Time);
        _host.Loop.Audio = _mixer;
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
        Assert.True(played.Elapsed > clip.Duration / 2, $"a {clip.Duration.TotalSeconds} s clip ended after {played.Elapsed.TotalSeconds} s");

        _host.RunFrames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.RunFrames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(looping.IsPlaying, "the looping clip ended");

        looping.Stop();
        Assert.False(looping.IsPlaying);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }
}
