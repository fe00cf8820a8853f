/*
 * Checks ZlipTool's zlib compression and its two decompressors against each other and against
 * .NET's ZLibStream. The ref length goes in as the expected output size and comes back as the
 * number of bytes really decoded. ZipToByte returns an array of the expected size with zeros after
 * the data, while ZipToByteForHuaWei cuts it to the decoded length. Damaged or overlong streams
 * raise no error, so a caller learns of a shortfall from the returned length.
 */
using System.IO.Compression;
using System.Text;
using MobileBaseCommon.ZlibUtility;
using Xunit;

namespace Tarnik.GameLaunch.Tests;

public class ZlipToolTests
{
    /// <summary>
    /// Fills the first half with random bytes seeded by the length, so runs repeat, and the second
    /// half with the cycle 0 to 6, giving data that compresses badly and well in one stream. For
    /// length 1 the half is 0, so the single byte comes from the cycle and is 0.
    /// </summary>
    private static byte[] Sample(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes.AsSpan(0, length / 2));
        for (int i = length / 2; i < length; i++) bytes[i] = (byte)(i % 7);
        return bytes;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1000)]
    [InlineData(300_000)]
    public void RoundTripGivesTheDataBackBehindAZlibHeader(int length)
    {
        byte[] data = Sample(length);

        byte[] zipped = ZlipTool.ByteToZip(data);
        ulong originLen = (ulong)data.Length;
        byte[] unzipped = ZlipTool.ZipToByte(zipped, ref originLen);

        Assert.Equal(0x78, zipped[0]);
        // A zlib header read as a big-endian number must be a multiple of 31; 0x78 0x9C is 30876,
        // or 996 times 31.
        Assert.Equal(0, ((zipped[0] << 8) | zipped[1]) % 31);
        Assert.Equal(data, unzipped);
        Assert.Equal((ulong)data.Length, originLen);
    }

    [Fact]
    public void ALargerExpectedLengthPadsZipToByteButNotZipToByteForHuaWei()
    {
        byte[] data = Encoding.UTF8.GetBytes("压缩 data, data, data");
        byte[] zipped = ZlipTool.ByteToZip(data);

        // The text is 23 bytes in UTF-8, so 33 is asked for: ZipToByte returns 33 bytes with 10
        // zeros at the end, the other method 23, and both lengths come back as 23.
        ulong padded = (ulong)data.Length + 10;
        byte[] full = ZlipTool.ZipToByte(zipped, ref padded);
        ulong exact = (ulong)data.Length + 10;
        byte[] trimmed = ZlipTool.ZipToByteForHuaWei(zipped, ref exact);

        Assert.Equal(data.Length + 10, full.Length);
        Assert.Equal(data, full[..data.Length]);
        Assert.All(full[data.Length..], b => Assert.Equal(0, b));
        Assert.Equal((ulong)data.Length, padded);
        Assert.Equal(data, trimmed);
        Assert.Equal((ulong)data.Length, exact);
    }

    [Fact]
    public void AShortExpectedLengthOrACorruptStreamGivesWhatZlibWroteWithoutAnError()
    {
        byte[] data = Sample(1000);
        byte[] zipped = ZlipTool.ByteToZip(data);

        // Decoding stops when the 100 bytes are full, and the remaining 900 are dropped without an
        // exception.
        ulong shortLen = 100;
        byte[] head = ZlipTool.ZipToByte(zipped, ref shortLen);
        Assert.Equal(data[..100], head);
        Assert.Equal(100UL, shortLen);

        byte[] corrupt = (byte[])zipped.Clone();
        // The low four bits of the first byte name the method and must be 8 for deflate, so
        // decoding fails at the header, before any output.
        corrupt[0] = 0;
        ulong corruptLen = 1000;
        byte[] nothing = ZlipTool.ZipToByteForHuaWei(corrupt, ref corruptLen);
        Assert.Empty(nothing);
        Assert.Equal(0UL, corruptLen);
    }

    [Fact]
    public void AnEmptyInputGivesACompleteStreamOfNoData()
    {
        byte[] zipped = ZlipTool.ByteToZip([]);

        // Two header bytes, an empty final block in two more, then the Adler-32 checksum, which is
        // 1 for no data.
        Assert.Equal(new byte[] { 0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01 }, zipped);
        ulong originLen = 5;
        Assert.Empty(ZlipTool.ZipToByteForHuaWei(zipped, ref originLen));
        Assert.Equal(0UL, originLen);
    }

    /// <summary>
    /// The number does two jobs: a negative one is the count of bytes cut from the end, while 0 and
    /// 1 just tell the test which result to expect. Minus 4 removes exactly the checksum.
    /// </summary>
    public static TheoryData<string, int> Damages => new()
    {
        { "bad checksum", 0 },
        { "no checksum", -4 },
        { "cut in the middle", -2000 },
        { "bad deflate block", 1 },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedStreamGivesTheDataDecodedBeforeTheFaultAndItsLength(string damage, int cut)
    {
        byte[] data = Sample(4000);
        byte[] zipped = ZlipTool.ByteToZip(data);
        byte[] damaged = damage switch
        {
            "bad checksum" => Changed(zipped, zipped.Length - 1, b => (byte)~b),
            // Block type 11 (reserved) right after the header: nothing decodes.
            "bad deflate block" => Changed(zipped, 2, b => (byte)(b | 0x06)),
            _ => zipped[..(zipped.Length + cut)],
        };

        // Eight spare bytes leave a zero tail to check even when all 4000 bytes decode.
        ulong originLen = (ulong)data.Length + 8;
        byte[] full = ZlipTool.ZipToByte(damaged, ref originLen);

        int decoded = (int)originLen;
        // The checksum follows the data, so losing or spoiling it still yields all 4000 bytes.
        // Cutting 2000 bytes removes much of a stream whose random half hardly shrinks, so some
        // but not all data comes out.
        if (cut == 0 || cut == -4) Assert.Equal(data.Length, decoded);
        else if (cut == 1) Assert.Equal(0, decoded);
        else Assert.InRange(decoded, 1, data.Length - 1);
        Assert.Equal(data[..decoded], full[..decoded]);
        Assert.All(full[decoded..], b => Assert.Equal(0, b));
    }

    /// <summary>
    /// Works on a copy, so the caller's array keeps its bytes.
    /// </summary>
    private static byte[] Changed(byte[] bytes, int index, Func<byte, byte> change)
    {
        var copy = (byte[])bytes.Clone();
        copy[index] = change(copy[index]);
        return copy;
    }

    [Fact]
    public void OutputIsAcceptedByAStandardDecoderAndItsOutputByUs()
    {
        byte[] data = Sample(50_000);

        using (var decoder = new ZLibStream(new MemoryStream(ZlipTool.ByteToZip(data)), CompressionMode.Decompress))
        {
            var decoded = new MemoryStream();
            decoder.CopyTo(decoded);
            Assert.Equal(data, decoded.ToArray());
        }

        var encoded = new MemoryStream();
        // The encoder writes its last block and checksum when disposed, so the using must end
        // before encoded is read; leaveOpen keeps the memory stream open past that point.
        using (var encoder = new ZLibStream(encoded, CompressionLevel.Optimal, leaveOpen: true))
            encoder.Write(data);
        ulong originLen = (ulong)data.Length;
        Assert.Equal(data, ZlipTool.ZipToByteForHuaWei(encoded.ToArray(), ref originLen));
    }

    [Fact]
    public void NoneInputAndAnUnallocatableLengthFailBeforeZlib()
    {
        ulong len = 4;
        Assert.Throws<ArgumentNullException>(() => ZlipTool.ByteToZip(null));
        Assert.Throws<ArgumentNullException>(() => ZlipTool.ZipToByte(null, ref len));
        ulong huge = ulong.MaxValue;
        // No array can have this length, and ThrowsAny accepts whichever exception type reports
        // it.
        Assert.ThrowsAny<Exception>(() => ZlipTool.ZipToByte(ZlipTool.ByteToZip([1]), ref huge));
    }

    [Fact]
    public void ASmallStreamThatInflatesFarBeyondTheExpectedLengthGivesOnlyThatLength()
    {
        // 64 MiB of zeros compress to about 64 KB: decoding stops at the expected length.
        byte[] bomb = ZlipTool.ByteToZip(new byte[64 << 20]);
        Assert.True(bomb.Length < 100_000);

        ulong originLen = 4096;
        byte[] bounded = ZlipTool.ZipToByte(bomb, ref originLen);
        Assert.Equal(4096, bounded.Length);
        Assert.Equal(4096UL, originLen);

        // The ref argument was overwritten by the call above, so the expected length is set again.
        originLen = 4096;
        Assert.Equal(new byte[4096], ZlipTool.ZipToByteForHuaWei(bomb, ref originLen));
    }
}
