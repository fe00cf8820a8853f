/*
 * Pins how RemoveBom and ToUTF8AndRemoveBom treat the byte order mark EF BB BF: only a complete
 * mark at index 0 counts, input without one comes back as the same instance, and stripping yields
 * a new array while the input stays unchanged.
 */
using System.Text;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Startup;

public class ByteOrderMarkTests
{
    /// <summary>
    /// Near misses: empty, cut short after one or two bytes, wrong third byte, and a full mark that
    /// starts at index 1.
    /// </summary>
    public static TheoryData<byte[]> WithoutMark => new()
    {
        Array.Empty<byte>(),
        new byte[] { 0xEF },
        new byte[] { 0xEF, 0xBB },
        new byte[] { 0xEF, 0xBB, 0xBE, 0x41 },
        new byte[] { 0x41, 0xEF, 0xBB, 0xBF },
        Encoding.UTF8.GetBytes("{\"version\":7}"),
    };

    [Theory]
    [MemberData(nameof(WithoutMark))]
    public void WithoutAMarkTheVerySameArrayComesBack(byte[] bytes) => Assert.Same(bytes, bytes.RemoveBom());

    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, new byte[0])]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x41 }, new byte[] { 0x41 })]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF }, new byte[] { 0xEF, 0xBB, 0xBF })]
    public void OneLeadingMarkIsRemovedIntoANewArray(byte[] bytes, byte[] expected)
    {
        // Copied before the call, so the last assertion can detect an in-place change.
        byte[] original = (byte[])bytes.Clone();

        byte[] result = bytes.RemoveBom();

        Assert.NotSame(bytes, result);
        Assert.Equal(expected, result);
        Assert.Equal(original, bytes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ToUtf8DecodesTheTextAfterTheMark(bool bom)
    {
        byte[] bytes = Encoding.UTF8.GetBytes("启动游戏 ok");
        if (bom) bytes = [0xEF, 0xBB, 0xBF, .. bytes];

        Assert.Equal("启动游戏 ok", bytes.ToUTF8AndRemoveBom());
    }
}
