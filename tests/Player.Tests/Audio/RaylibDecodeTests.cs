using Raylib_cs;
using Tarnik.Engine.Audio;
using Tarnik.Player.Audio;
using Xunit;

namespace Tarnik.Player.Tests.Audio;

/// <summary>What the clip's headers promise, Raylib's decoder delivers: WAV and Ogg Vorbis decode (no audio device needed) to the length read from the headers.</summary>
public sealed class RaylibDecodeTests
{
    [Theory]
    [InlineData("hit.wav", SoundFormat.Wav)]
    [InlineData("knock.ogg", SoundFormat.Ogg)]
    public unsafe void AClipDecodesToTheLengthOfItsHeaders(string file, SoundFormat format)
    {
        var clip = SoundClip.Load(Path.Combine(AppContext.BaseDirectory, "Audio", file));

        Assert.True(RaylibMixer.TryDecode(clip, out var wave));
        try
        {
            Assert.Equal(format, clip.Format);
            Assert.Equal(((uint)clip.SampleRate, (uint)clip.Channels), (wave.SampleRate, wave.Channels));
            Assert.Equal(clip.Duration.TotalSeconds, (double)wave.SampleCount / wave.SampleRate, 3);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    [Fact]
    public void AClipWhoseSamplesAreDamagedDoesNotDecode()
    {
        byte[] ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "knock.ogg"));
        // The headers stay, the setup packet after them is overwritten.
        Array.Fill(ogg, (byte)0x5A, 80, 400);
        var clip = SoundClip.FromBytes("damaged", ogg);

        Assert.False(RaylibMixer.TryDecode(clip, out var wave));
        Assert.Equal(0u, wave.SampleCount);
    }
}
