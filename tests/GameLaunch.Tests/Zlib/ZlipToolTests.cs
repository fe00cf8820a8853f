using System.IO.Compression;
using System.Text;
using MobileBaseCommon.ZlibUtility;
using Xunit;

namespace Tarnik.GameLaunch.Tests;

public class ZlipToolTests
{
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
        Assert.Equal(0, ((zipped[0] << 8) | zipped[1]) % 31);
        Assert.Equal(data, unzipped);
        Assert.Equal((ulong)data.Length, originLen);
    }

    [Fact]
    public void ALargerExpectedLengthPadsZipToByteButNotZipToByteForHuaWei()
    {
        byte[] data = Encoding.UTF8.GetBytes("压缩 data, data, data");
        byte[] zipped = ZlipTool.ByteToZip(data);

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

        ulong shortLen = 100;
        byte[] head = ZlipTool.ZipToByte(zipped, ref shortLen);
        Assert.Equal(data[..100], head);
        Assert.Equal(100UL, shortLen);

        byte[] corrupt = (byte[])zipped.Clone();
        corrupt[0] = 0;
        ulong corruptLen = 1000;
        byte[] nothing = ZlipTool.ZipToByteForHuaWei(corrupt, ref corruptLen);
        Assert.Empty(nothing);
        Assert.Equal(0UL, corruptLen);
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
        Assert.ThrowsAny<Exception>(() => ZlipTool.ZipToByte(ZlipTool.ByteToZip([1]), ref huge));
    }
}
