/*
 * Tests PictureCache in two ways: TryDecodePng on plain byte arrays, and TryGet on 'bundle:'
 * names, which are looked up in the map given to HotContent.UseFiles. That map is shared by the
 * whole process, so the class joins the hot content collection and Dispose puts an empty map back.
 * Each test has its own temporary folder.
 */
using Raylib_cs;
using Tarnik.Engine;
using Tarnik.Player.Rendering;
using Xunit;

namespace Tarnik.Player.Tests.Rendering;

/// <summary>Pictures from the hot update's content: decoded from bytes (no window needed), refused once when missing or no PNG.</summary>
[Collection(Tarnik.Player.Tests.Scene.HotContentCollection.Name)]
public sealed class BundlePictureTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("bundle-picture-").FullName;

    public void Dispose()
    {
        HotContent.UseFiles(new Dictionary<string, string>());
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void APngDecodesFromItsBytes()
    {
        byte[] png = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "Images", "spinner.png"));

        Assert.True(PictureCache.TryDecodePng(png, out var image));
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0);
        }
        finally
        {
            // The pixels lie in native memory that the garbage collector does not free, so they
            // are released even when the assertion fails.
            Raylib.UnloadImage(image);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a png")]
    [InlineData("\u0089PNG\r\n\u001a\n truncated")]
    public void BytesThatAreNoPngDoNotDecode(string bytes)
    {
        Assert.False(PictureCache.TryDecodePng(bytes.Select(c => (byte)c).ToArray(), out var image));
        Assert.Equal(0, image.Width);
    }

    [Theory]
    [InlineData("bundle:Assets/Images/none.png", "is not in the hot update's content")]
    [InlineData("bundle:Assets/Images/bad.png", "is not a PNG that can be decoded")]
    public void AMissingOrBadBundlePictureIsLoggedOnceAndDrawsNoTexture(string picture, string error)
    {
        File.WriteAllText(Path.Combine(_folder, "bad.png"), "not a png");
        // Only bad.png is mapped: none.png fails at the lookup, bad.png at decoding.
        HotContent.UseFiles(new Dictionary<string, string> { ["Assets/Images/bad.png"] = Path.Combine(_folder, "bad.png") });
        using var log = Log.Capture();
        using var cache = new PictureCache(_folder);

        Assert.False(cache.TryGet(picture, out _));
        Assert.False(cache.TryGet(picture, out _));

        Assert.Equal($"Picture '{picture}' {error}; drawing its colour only.", Assert.Single(log.Errors));
    }
}
