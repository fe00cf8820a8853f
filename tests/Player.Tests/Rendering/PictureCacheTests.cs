/*
 * Checks that PictureCache refuses a picture that is missing or lies outside its asset folder, and
 * logs it once over two calls.
 */
using Tarnik.Engine;
using Tarnik.Player.Rendering;
using Xunit;

namespace Tarnik.Player.Tests.Rendering;

public sealed class PictureCacheTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("picture-cache-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("../Assets2/outside.png")]
    [InlineData("../outside.png")]
    [InlineData("missing.png")]
    public void APictureOutsideTheAssetFolderOrMissingIsRefusedBeforeLoading(string picture)
    {
        string assets = Directory.CreateDirectory(Path.Combine(_root, "Assets")).FullName;
        // The name Assets2 starts with Assets, so a plain prefix test on the path would let it
        // through. Both outside files exist, so their refusal comes from where they lie.
        Directory.CreateDirectory(Path.Combine(_root, "Assets2"));
        File.WriteAllBytes(Path.Combine(_root, "Assets2", "outside.png"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(_root, "outside.png"), [1, 2, 3]);
        using var log = Log.Capture();
        using var cache = new PictureCache(assets);

        Assert.False(cache.TryGet(picture, out _));
        Assert.False(cache.TryGet(picture, out _));

        Assert.Single(log.Errors, e => e.Contains("was not found"));
    }
}
