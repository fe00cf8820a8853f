using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Tarnik.Engine;
using Tarnik.Engine.Assets;
using Tarnik.Testing;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Startup;

/// <summary>
/// After the start the bundle stays on disk: the game reads its assets from the cached, the freshly
/// downloaded or the shipped hf.ab, each checked against what the start proved.
/// </summary>
public sealed class BundleOnDiskTests : IDisposable
{
    private const string ConfigPath = "/cdn/android/hybrid/hf/hybrid.bin";
    private const string BundlePath = "/cdn/android/hybrid/hf/hf.ab";
    private const string Block = "Assets/Data/block.bytes";
    private const string Large = "Assets/Data/large.bytes";
    private const string Changed = "hf.ab changed since it was proven: ";

    private static readonly (string Name, byte[] Bytes)[] s_assets =
    [
        ("Assets/Data/empty.bytes", []),
        ("Assets/Data/one.bytes", [42]),
        ("Assets/Data/文本.txt", Encoding.UTF8.GetBytes("你好, hello")),
        (Block, RandomNumberGenerator.GetBytes(65_536)),
        (Large, RandomNumberGenerator.GetBytes(3 * 65_536 + 17)),
    ];

    private static readonly Lazy<byte[]> s_bundle = new(() => Bundle(7, s_assets));

    private readonly FaultServer _server = FaultServer.Start();
    private readonly TempFolder _temp = new();

    public BundleOnDiskTests()
    {
        ShellFolders.ClearHfCache();
        RemoteConfig.SetCdnRootUrl(_server.BaseUrl + "cdn");
        ServeVersion(7, s_bundle.Value);
    }

    public void Dispose()
    {
        // The bundle in use closes, as at the end of the process.
        HotContent.UseFiles(new Dictionary<string, string>());
        _server.Dispose();
        _temp.Dispose();
        App.ResetQuitRequests();
    }

    private static byte[] Bundle(long version, IEnumerable<(string, byte[])> assets) =>
        TestBundle.Create(BuildSettings.BundleSigningKeyFile, GameBaseSetting.FileCryptKey, contentVersion: version, assets: assets);

    private void ServeVersion(long version, byte[] bundle, FaultOptions options = null)
    {
        _server.Serve(ConfigPath, new FaultOptions { Body = Encoding.UTF8.GetBytes("{\"version\":" + version + "}") });
        _server.Serve(BundlePath, (options ?? new FaultOptions()) with { Body = bundle });
    }

    private static string CachedFile => ShellFolders.HfCache + "/hf.ab";

    /// <summary>Where the bytes of <paramref name="asset"/> start in the plain text of <paramref name="bundle"/>, and so in its file.</summary>
    private static long OffsetIn(byte[] bundle, byte[] asset) =>
        Utility.Decrypt(bundle, GameBaseSetting.FileCryptKey).AsSpan().IndexOf(asset);

    private static byte[] Read(string name)
    {
        Assert.True(HotContent.TryGetBytes(name, out var bytes), name);
        return bytes.ToArray();
    }

    private static byte[] ReadStream(string name)
    {
        using var stream = HotContent.OpenRead(name);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Starts the bundle of <paramref name="source"/> in <paramref name="scene"/>.</summary>
    private bool Start(ShellScene scene, string source)
    {
        if (source != "shipped") return BundleUpdateTests.Update(scene);
        string path = _temp["shipped/hf.ab"];
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        File.WriteAllBytes(path, s_bundle.Value);
        File.WriteAllText(_temp["shipped/hybrid.bin"], "{\"version\":7}");
        return scene.Run(GameInitiatorHelper.StartupHybridAboutFormStreamingAssetsAsync(path, 1, 0));
    }

    [Theory]
    [InlineData("downloaded")]
    [InlineData("cached")]
    [InlineData("shipped")]
    public void EveryAssetReadAfterTheStartIsItsPackedBytes(string source)
    {
        if (source == "cached")
            using (var first = new ShellScene()) Assert.True(BundleUpdateTests.Update(first));
        using var scene = new ShellScene();

        Assert.True(Start(scene, source));

        Assert.Equal(source == "downloaded", scene.Log.Infos.Contains("更新hf........"));
        foreach (var (name, bytes) in s_assets)
        {
            Assert.Equal(bytes, Read(name));
            Assert.Equal(bytes, ReadStream(name));
        }
        Assert.Equal(TestBundle.TnfImage, Read(TestBundle.TnfAsset));
        Assert.False(HotContent.TryGetBytes(TestBundle.StartAsset, out _));
        Assert.Empty(scene.Log.Errors);

        // Read from the file when asked for, not from a copy made at the start.
        FileFaults.FlipByte(source == "shipped" ? _temp["shipped/hf.ab"] : CachedFile, OffsetIn(s_bundle.Value, s_assets[3].Bytes));
        Assert.False(HotContent.TryGetBytes(Block, out _));
        Assert.Equal([Changed + Block], scene.Log.Errors);
    }

    [Fact]
    public void AByteFlippedAfterTheStartFailsOnlyThatAssetWithOneErrorAndTheGameRunsOn()
    {
        using var scene = new ShellScene();
        Assert.True(BundleUpdateTests.Update(scene));

        FileFaults.FlipByte(CachedFile, OffsetIn(s_bundle.Value, s_assets[3].Bytes) + 1000);

        Assert.False(HotContent.TryGetBytes(Block, out _));
        Assert.False(HotContent.TryGetBytes(Block, out _));
        Assert.Equal([Changed + Block], scene.Log.Errors);
        Assert.Equal(s_assets[4].Bytes, Read(Large));
        Assert.Equal(TestBundle.HfImage, Read(TestBundle.HfAsset));
        scene.Host.RunFrames(3);
        Assert.Equal([Changed + Block], scene.Log.Errors);
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("deleted")]
    [InlineData("replaced")]
    public void TheGameReadsItsProvenBytesWhateverBecomesOfThePathAfterTheStart(string change)
    {
        using var scene = new ShellScene();
        Assert.True(BundleUpdateTests.Update(scene));

        if (change == "moved") File.Move(CachedFile, ShellFolders.HfCache + "/moved.ab");
        else File.Delete(CachedFile);
        if (change == "replaced") File.WriteAllBytes(CachedFile, Bundle(7, [(Large, RandomNumberGenerator.GetBytes(10))]));

        foreach (var (name, bytes) in s_assets) Assert.Equal(bytes, Read(name));
        Assert.Empty(scene.Log.Errors);
    }

    [Fact]
    public void AFileCutShortAfterTheStartFailsTheAssetsPastTheCut()
    {
        using var scene = new ShellScene();
        Assert.True(BundleUpdateTests.Update(scene));

        using (var file = new FileStream(CachedFile, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
            file.SetLength(OffsetIn(s_bundle.Value, s_assets[4].Bytes) + 70_000);

        Assert.Equal(s_assets[3].Bytes, Read(Block));
        Assert.False(HotContent.TryGetBytes(Large, out _));
        using (var stream = HotContent.OpenRead(Large))
        {
            stream.ReadExactly(new byte[65_536]);
            Assert.Throws<InvalidDataException>(() => stream.ReadByte());
        }
        Assert.Equal([Changed + Large], scene.Log.Errors);
    }

    [Fact]
    public void ACachedBundleWhoseIndexClaimsTenMillionAssetsIsRefusedWithItsCauseAndFetchedAgain()
    {
        using (var first = new ShellScene()) Assert.True(BundleUpdateTests.Update(first));
        // Signed as it is, so only the cap refuses it.
        byte[] content = new AssetBundleWriter().AddText(TestBundle.TnfAsset, TestBundle.TnfImage).ToArray(contentVersion: 7);
        content[6] |= 1; // the signed flag
        BinaryPrimitives.WriteUInt32LittleEndian(content.AsSpan(BundleHeader.Size - 4), 10_000_000);
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(BuildSettings.BundleSigningKeyFile));
        byte[] plain = [.. content, .. key.SignData(content, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)];
        File.WriteAllBytes(CachedFile, Utility.Encrypt(plain, GameBaseSetting.FileCryptKey));
        using var scene = new ShellScene();

        Assert.True(BundleUpdateTests.Update(scene));

        Assert.Equal(["缓存hf.ab 无法使用 path = " + CachedFile + "; the index claims 10000000 assets, more than 1000000"], scene.Log.Errors);
        Assert.Contains("更新hf........", scene.Log.Infos);
        Assert.Equal(s_assets[1].Bytes, Read(s_assets[1].Name));
    }

    [Fact]
    public void ARestartKeepsTheOldGameReadingWhileTheNewVersionDownloadsThenTheNewBundleTakesOver()
    {
        ShellFolders.WriteDevSetting($"<Config><updateHost>{_server.BaseUrl}update</updateHost><ResModel>2</ResModel></Config>");
        _server.Serve("/update", new FaultOptions
        {
            Body = Encoding.UTF8.GetBytes("{\"ErrorCode\":1,\"Data\":{\"cdn\":\"" + _server.BaseUrl + "cdn\",\"is_show_progress\":1}}"),
        });
        using var scene = new ShellScene();
        int started = StartProbe.FirstFrames;
        GameInitiator.Instance.StartUpAsync();
        scene.Host.RunUntil(() => StartProbe.FirstFrames == started + 1, TimeSpan.FromSeconds(20));
        var oldStream = HotContent.OpenRead(Large);
        oldStream.ReadExactly(new byte[65_536]);

        byte[] newLarge = RandomNumberGenerator.GetBytes(s_assets[4].Bytes.Length);
        using var halfway = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        ServeVersion(8, Bundle(8, [(Large, newLarge)]), new FaultOptions
        {
            NotifyAfter = 100_000,
            Notify = () =>
            {
                halfway.Set();
                release.Wait(TimeSpan.FromSeconds(30));
            },
        });
        MainThreadStartupGame.Instance.SetStart();
        scene.Host.RunUntil(() => halfway.IsSet, TimeSpan.FromSeconds(20));

        // The cache was emptied under the open file; the running game still reads what it proved.
        Assert.False(File.Exists(CachedFile));
        Assert.Equal(s_assets[4].Bytes, Read(Large));
        Assert.Equal(s_assets[3].Bytes, Read(Block));
        var next = new byte[65_536];
        oldStream.ReadExactly(next);
        Assert.Equal(s_assets[4].Bytes[65_536..131_072], next);

        release.Set();
        scene.Host.RunUntil(() => StartProbe.FirstFrames == started + 2, TimeSpan.FromSeconds(20));

        Assert.Equal(newLarge, Read(Large));
        Assert.False(HotContent.TryGetBytes(Block, out _));
        Assert.Throws<ObjectDisposedException>(() => oldStream.ReadByte());
        Assert.Empty(scene.Log.Errors);
    }
}
