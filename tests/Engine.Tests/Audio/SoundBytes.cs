using System.Buffers.Binary;
using System.Text;

namespace Tarnik.Engine.Tests.Audio;

/// <summary>Small encoded sounds made in memory: WAV files of silence, and Ogg streams with only the pages the header reader looks at.</summary>
internal static class SoundBytes
{
    /// <summary>A WAV of silence; with <paramref name="subFormat"/> its format is the extensible one that names the encoding in a sub-format.</summary>
    public static byte[] Wav(int rate = 22050, int channels = 1, int bits = 16, int frames = 2205, int encoding = 1,
        int? dataBytes = null, int? blockAlign = null, short? subFormat = null)
    {
        int align = blockAlign ?? channels * bits / 8;
        int declared = dataBytes ?? frames * align;
        var wav = new MemoryStream();
        var w = new BinaryWriter(wav);
        w.Write("RIFF"u8);
        w.Write(36 + declared);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(subFormat == null ? 16 : 40);
        w.Write((short)(subFormat == null ? encoding : 0xFFFE));
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * align);
        w.Write((short)align);
        w.Write((short)bits);
        if (subFormat is short sub)
        {
            w.Write((short)22);
            w.Write((short)bits);
            w.Write(3);
            w.Write(sub);
            w.Write(new byte[14]);
        }
        w.Write("data"u8);
        w.Write(declared);
        w.Write(new byte[frames * align]);
        return wav.ToArray();
    }

    /// <summary>An Ogg stream: a first page with the codec's identification packet, a page of filler, and a last page at <paramref name="frames"/>.</summary>
    public static byte[] Ogg(int rate = 44100, int channels = 2, long frames = 88200, string codec = "\u0001vorbis")
    {
        var id = new byte[30];
        Encoding.Latin1.GetBytes(codec).CopyTo(id, 0);
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        return [.. Page(0x02, 0, id), .. Page(0, 0, new byte[40]), .. Page(0x04, frames, new byte[10])];
    }

    private static byte[] Page(byte type, long granule, byte[] packet)
    {
        var page = new byte[27 + 1 + packet.Length];
        "OggS"u8.CopyTo(page);
        page[5] = type;
        BinaryPrimitives.WriteInt64LittleEndian(page.AsSpan(6), granule);
        page[26] = 1;
        page[27] = (byte)packet.Length;
        packet.CopyTo(page, 28);
        return page;
    }
}
