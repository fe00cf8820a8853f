/*
 * Checks that the two shipped fonts can draw the texts the shell shows, and which font serves
 * which characters. The tests share one loaded FontSet and only query it: Covers tells whether a
 * glyph exists in the set, and FontFor tells which font supplies it. The last two tests look at
 * the font files on disk and at the parser's answer to bytes that are no font.
 */
using Tarnik.Player.Typography;
using Xunit;

namespace Tarnik.Player.Tests.Typography;

public class FontCoverageTests
{
    private static readonly FontSet Fonts = FontSet.Load();

    [Theory]
    [InlineData("启动游戏")]
    [InlineData("错误")]
    [InlineData("严重错误")]
    [InlineData("重试关闭确定")]
    [InlineData("获取hf.ab失败!, 是否重新获取?")]
    [InlineData("RequestUpdateInfoConfig 请求失败!")]
    [InlineData("加载包里的DevSettingFile.xml失败")]
    [InlineData("WebGL 不支持LocalBundle 模式!, 可以用UpdateBundle本地资源服务器代替")]
    [InlineData("非编辑器下，一定需要走Hybrid更新!")]
    [InlineData("未知资源模式：ResModel = 7")]
    [InlineData("ver:1.0.3 %0 0% -50% 120% 512KB/2048KB 3.1MB/20.0MB")]
    [InlineData("https://update.example.test/api/update?appid=com.tarnik.game&appver=1.0.3#x~_|^`{}[]<>'\"\\$@")]
    [InlineData("System.Net.Http.HttpRequestException: Connection refused (127.0.0.1:8080)\n   at Tarnik.Engine.Http.UrlRequest.<SendAsync>d__12.MoveNext() in /src/UrlRequest.cs:line 42")]
    [InlineData("（）【】《》“”‘’、。，！？：；…—·")]
    public void EveryCharacterOfTheShellsTextsHasAGlyph(string text)
    {
        // Control characters below the blank are left out, so the line break in the stack trace
        // needs no glyph. Going by runes counts a surrogate pair as one character.
        var missing = text.EnumerateRunes().Where(r => r.Value >= ' ' && !Fonts.Covers(r.Value)).Select(r => r.ToString()).ToArray();
        Assert.True(missing.Length == 0, "no glyph for: " + string.Join(" ", missing));
    }

    [Fact]
    public void EveryPrintableAsciiCharacterComesFromTheLatinFont()
    {
        // Runs from 32, the blank, to 126, the tilde; 127 is a control character.
        for (int cp = 32; cp < 127; cp++)
            Assert.Same(Fonts.Latin, Fonts.FontFor(cp));
    }

    [Theory]
    [InlineData('启')]
    [InlineData('戏')]
    [InlineData('，')]
    [InlineData('！')]
    public void ChineseComesFromTheFallbackFont(char c)
    {
        // The Latin font must lack the character, or the next check would not show that the
        // fallback steps in for a missing glyph.
        Assert.False(Fonts.Latin.HasGlyph(c));
        Assert.Same(Fonts.Fallback, Fonts.FontFor(c));
    }

    [Fact]
    public void FontsAndTheirLicencesShipBesideThePlayer()
    {
        foreach (var name in new[] { "DejaVuSans.ttf", "DroidSansFallbackFull.ttf", "DejaVuSans.copyright.txt", "DroidSansFallbackFull.copyright.txt", "Apache-2.0.txt" })
            Assert.True(File.Exists(Path.Combine(FontSet.DefaultFolder, name)), name + " is missing");
    }

    [Fact]
    public void BytesThatAreNotAFontAreRejectedClearly()
    {
        var bytes = new byte[64];
        // Throws accepts this exact exception type only, so an index or end-of-stream error
        // escaping from the parser would fail the test.
        Assert.Throws<InvalidDataException>(() => new TrueTypeInfo(bytes));
    }
}
