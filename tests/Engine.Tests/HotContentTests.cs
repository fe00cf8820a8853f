/*
 * Checks the two sources HotContent can serve from, an asset bundle given to Use or a map of names
 * to files given to UseFiles, through TryGetBytes and OpenRead. Whichever call came last decides
 * the source, and the one before it is dropped. That choice is static state shared between tests,
 * so Dispose resets it to an empty map before deleting the folder.
 */
using System.Text;
using Tarnik.Engine.Assets;
using Xunit;

namespace Tarnik.Engine.Tests;

/// <summary>The hot update's content: text assets of the bundle in use, or named files.</summary>
public sealed class HotContentTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hot-content-").FullName;

    public void Dispose()
    {
        HotContent.UseFiles(new Dictionary<string, string>());
        Directory.Delete(_folder, recursive: true);
    }

    private static string Text(ReadOnlyMemory<byte> bytes) => Encoding.UTF8.GetString(bytes.Span);

    [Fact]
    public void TheBundleInUseGivesItsTextAssetsOnly()
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter()
            .AddText("Assets/Data/a.txt", "甲"u8.ToArray())
            .AddTemplate("Assets/T.prefab", new ObjectTemplateNode("T"))
            .ToArray());
        HotContent.Use(bundle);

        Assert.True(HotContent.TryGetBytes("Assets/Data/a.txt", out var bytes));
        Assert.Equal("甲", Text(bytes));
        // The template is in the bundle but is not text, so it is reported as absent. Names are
        // matched by exact case, and null gives false instead of an exception.
        Assert.False(HotContent.TryGetBytes("Assets/T.prefab", out _));
        Assert.False(HotContent.TryGetBytes("assets/data/a.txt", out _));
        Assert.False(HotContent.TryGetBytes(null, out _));
    }

    [Fact]
    public void NamedFilesAreReadWhenAskedForAndAMissingOneIsLogged()
    {
        string file = Path.Combine(_folder, "b.txt");
        // b.txt does not exist yet when it is named, so UseFiles must not read or check the files.
        // The later change from "one" to "two" shows that the content is not cached either.
        HotContent.UseFiles(new Dictionary<string, string> { ["b"] = file, ["gone"] = Path.Combine(_folder, "gone.txt") });
        File.WriteAllText(file, "one");
        using var log = Log.Capture();

        Assert.True(HotContent.TryGetBytes("b", out var first));
        File.WriteAllText(file, "two");
        Assert.True(HotContent.TryGetBytes("b", out var second));
        Assert.False(HotContent.TryGetBytes("gone", out _));
        Assert.False(HotContent.TryGetBytes("unnamed", out _));

        Assert.Equal(("one", "two"), (Text(first), Text(second)));
        // A single error is logged: a name whose file is missing is reported, while a name that
        // was not mapped just gives false.
        Assert.StartsWith("Content 'gone' could not be read from " + Path.Combine(_folder, "gone.txt"), Assert.Single(log.Errors));
    }

    [Fact]
    public void OpenReadGivesAReadOnlyStreamOfABundleAssetOrANamedFile()
    {
        string file = Path.Combine(_folder, "c.txt");
        File.WriteAllText(file, "文件");
        HotContent.UseFiles(new Dictionary<string, string> { ["c"] = file, ["gone"] = Path.Combine(_folder, "gone.txt") });
        using var log = Log.Capture();

        // The tuple is evaluated from left to right with the stream still open, so CanWrite is
        // asked of a live stream; a closed one would answer false anyway.
        using (var stream = HotContent.OpenRead("c"))
            Assert.Equal(("文件", false), (new StreamReader(stream).ReadToEnd(), stream.CanWrite));
        Assert.Null(HotContent.OpenRead("gone"));
        Assert.Null(HotContent.OpenRead("unnamed"));
        Assert.Null(HotContent.OpenRead(null));
        Assert.StartsWith("Content 'gone' could not be read from ", Assert.Single(log.Errors));

        HotContent.Use(AssetBundle.LoadFromMemory(new AssetBundleWriter().AddText("Assets/a.txt", "甲乙").ToArray()));
        using (var stream = HotContent.OpenRead("Assets/a.txt"))
            Assert.Equal(("甲乙", false), (new StreamReader(stream).ReadToEnd(), stream.CanWrite));
        // The file is still on disk, but the bundle has replaced the whole map rather than been
        // added to it.
        Assert.Null(HotContent.OpenRead("c"));
    }

    [Fact]
    public void ABundleThatTakesOverClosesTheOneServedBefore()
    {
        var first = AssetBundle.LoadFromMemory(new AssetBundleWriter().AddText("Assets/a.txt", "一").ToArray());
        var second = AssetBundle.LoadFromMemory(new AssetBundleWriter().AddText("Assets/a.txt", "二").ToArray());
        HotContent.Use(first);
        // Using the bundle already in use must leave it open; closing the previous one without
        // comparing would close the very bundle being served.
        HotContent.Use(first);
        Assert.NotNull(first.LoadAsset("Assets/a.txt"));

        HotContent.Use(second);

        Assert.Null(first.LoadAsset("Assets/a.txt"));
        Assert.True(HotContent.TryGetBytes("Assets/a.txt", out var bytes));
        Assert.Equal("二", Text(bytes));
        // Going over to files closes the served bundle just as another bundle does.
        HotContent.UseFiles(new Dictionary<string, string>());
        Assert.Null(second.LoadAsset("Assets/a.txt"));
    }
}
