/*
 * Holds the engine to frames that allocate nothing: a scene of idle components, a spinner, pointer
 * input and looping music runs for 100 frames while the thread's allocated bytes are compared.
 */
using Tarnik.Engine.Audio;
using Tarnik.Engine.UI;
using Xunit;

namespace Tarnik.Engine.Tests;

public class FrameAllocationTests
{
    private sealed class Idle : Component
    {
        public int Frames;

        protected internal override void OnFrame() => Frames++;
    }

    [Fact]
    public void AFrameWhereNothingChangesAllocatesNothing()
    {
        using var host = new HeadlessHost();
        var idle = new List<Idle>();
        host.LoadScene(() =>
        {
            for (int i = 0; i < 50; i++)
                idle.Add(new SceneObject("idle" + i).AddComponent<Idle>());
            new SceneObject("spinner").AddComponent<Spin>();
            new SceneObject("events").AddComponent<PointerInputModule>();
            var music = new SceneObject("music").AddComponent<AudioSource>();
            music.Clip = SoundClip.FromBytes("music", Audio.SoundBytes.Wav(frames: 441));
            music.Loop = true;
            music.Play();
        });
        // Warm-up frames take one-time allocations, such as those of first calls, out of the
        // measurement. They still count in Idle.Frames, hence 5 + 100 = 105 below.
        host.RunFrames(5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(idle, c => Assert.Equal(105, c.Frames));
    }
}
