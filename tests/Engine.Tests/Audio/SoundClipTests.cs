/*
 * Feeds SoundClip with sounds that SoundBytes builds in memory and checks the facts it reads or
 * the reason it gives for refusing them. Two theories take their rows from the tables Sounds and
 * BadSounds and go through FromBytes. The remaining tests go through Load, where a "bundle:" name
 * is looked up in HotContent and a plain path is read from disk. HotContent is static, so Dispose
 * puts an empty file map in place before the next test.
 */
using Tarnik.Engine.Assets;
using Tarnik.Engine.Audio;
using Tarnik.Testing;
using Xunit;

namespace Tarnik.Engine.Tests.Audio;

/// <summary>Sounds are checked when they are loaded: their format, rate, channels and length, or a clear error.</summary>
public sealed class SoundClipTests : IDisposable
{
    private readonly TempFolder _folder = new("sound-clip");

    public void Dispose()
    {
        HotContent.UseFiles(new Dictionary<string, string>());
        _folder.Dispose();
    }

    /// <summary>
    /// The seconds are frames divided by rate, such as 12000 / 48000 = 0.25. For Ogg the frame
    /// count is the position written in the last page: 88200 / 44100 = 2.
    /// </summary>
    public static TheoryData<string, byte[], SoundFormat, int, int, double> Sounds => new()
    {
        { "16-bit mono", SoundBytes.Wav(22050, 1, 16, 2205), SoundFormat.Wav, 22050, 1, 0.1 },
        { "8-bit stereo", SoundBytes.Wav(8000, 2, 8, 16000), SoundFormat.Wav, 8000, 2, 2.0 },
        { "float", SoundBytes.Wav(48000, 2, 32, 12000, encoding: 3), SoundFormat.Wav, 48000, 2, 0.25 },
        { "extensible", SoundBytes.Wav(44100, 2, 16, 22050, subFormat: 1), SoundFormat.Wav, 44100, 2, 0.5 },
        { "Ogg Vorbis", SoundBytes.Ogg(44100, 2, 88200), SoundFormat.Ogg, 44100, 2, 2.0 },
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void ASoundsFactsAreReadFromItsHeaders(string kind, byte[] bytes, SoundFormat format, int rate, int channels, double seconds)
    {
        var clip = SoundClip.FromBytes(kind, bytes);

        Assert.Equal((format, rate, channels), (clip.Format, clip.SampleRate, clip.Channels));
        Assert.Equal(seconds, clip.Duration.TotalSeconds, 6);
        Assert.Equal(bytes.Length, clip.Bytes.Length);
    }

    /// <summary>
    /// A row spoils one thing and leaves enough intact to reach its check. With 0 channels, for
    /// instance, a block size of 2 is given so that there are still samples. The row with
    /// sub-format 2 must report that 2, not the 0xFFFE of the outer format field. Ten frames of 2
    /// bytes give the 20 of 4000 bytes.
    /// </summary>
    public static TheoryData<byte[], string> BadSounds => new()
    {
        { [], "it is empty" },
        { "ID3 not a sound"u8.ToArray(), "it is neither WAV nor Ogg Vorbis" },
        { SoundBytes.Wav(encoding: 2, bits: 4, blockAlign: 256), "its samples are encoded as 2 with 4 bits, not as PCM or floating point" },
        { SoundBytes.Wav(bits: 24, subFormat: 2), "its samples are encoded as 2 with 24 bits, not as PCM or floating point" },
        { SoundBytes.Wav(channels: 0, blockAlign: 2), "it has 0 channels (1 to 8 can be played)" },
        { SoundBytes.Wav(rate: 0), "its sample rate is 0" },
        { SoundBytes.Wav(blockAlign: 3), "its block size does not match its channels and sample size" },
        { SoundBytes.Wav(frames: 0), "it holds no samples" },
        { SoundBytes.Wav(frames: 10, dataBytes: 4000), "its samples are cut short (20 of 4000 bytes)" },
        { SoundBytes.Wav()[..30], "its format chunk is cut short" },
        { SoundBytes.Ogg(codec: "OpusHead"), "it is Ogg Opus; only Ogg Vorbis can be played" },
        { SoundBytes.Ogg(codec: "\u0001theora"), "its first page holds no Vorbis header" },
        { SoundBytes.Ogg(frames: 0), "it holds no samples, or its last page is damaged" },
        { SoundBytes.Ogg()[..20], "its first page is cut short" },
    };

    [Theory]
    [MemberData(nameof(BadSounds))]
    public void BytesThatCannotBePlayedAreRefusedWithTheReason(byte[] bytes, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => SoundClip.FromBytes("knock", bytes));

        // The whole message is compared, so the name, the wording and the closing full stop are
        // all part of what is kept.
        Assert.Equal($"Sound 'knock' cannot be played: {reason}.", e.Message);
    }

    [Fact]
    public void ASoundLoadsFromTheBundleInUseAndFromAFile()
    {
        // AddText stores raw bytes as well as text, so a WAV can travel as a text asset. 4410
        // frames at 22050 Hz make the 0.2 s expected below.
        var writer = new AssetBundleWriter().AddText("Assets/Game/knock.wav", SoundBytes.Wav(frames: 4410));
        HotContent.Use(AssetBundle.LoadFromMemory(writer.ToArray()));
        string file = _folder["music.ogg"];
        File.WriteAllBytes(file, SoundBytes.Ogg(frames: 441000));

        var fromBundle = SoundClip.Load("bundle:Assets/Game/knock.wav");
        var fromFile = SoundClip.Load(file);

        Assert.Equal(("bundle:Assets/Game/knock.wav", 0.2), (fromBundle.Name, fromBundle.Duration.TotalSeconds));
        Assert.Equal((file, SoundFormat.Ogg, 10.0), (fromFile.Name, fromFile.Format, fromFile.Duration.TotalSeconds));
    }

    [Fact]
    public void AMissingSoundIsNamedInTheError()
    {
        // An empty map makes the bundle lookup miss, whatever content was in use before.
        HotContent.UseFiles(new Dictionary<string, string>());
        string file = _folder["none.wav"];

        var inBundle = Assert.Throws<FileNotFoundException>(() => SoundClip.Load("bundle:Assets/Game/none.wav"));
        var onDisk = Assert.Throws<FileNotFoundException>(() => SoundClip.Load(file));

        Assert.Equal("Sound 'bundle:Assets/Game/none.wav' is not in the hot update's content.", inBundle.Message);
        Assert.Equal($"Sound file '{file}' was not found.", onDisk.Message);
    }
}
