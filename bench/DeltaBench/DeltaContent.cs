using Tarnik.Bench.Delivery;
using Tarnik.Content;
using Tarnik.DevServer;
using Tarnik.GameLaunch;
using Tarnik.Testing;

namespace Tarnik.Bench.Delta;

/// <summary>What changes between the version a Player holds and the one it updates to.</summary>
internal enum Change
{
    CodeOnly,
    OneAssetReplaced,
    NewAssetFirst,
    NothingInCommon,
}

/// <summary>A content root of version 2, served by nginx, the size of its hf.ab and publish's "delta from 1" line.</summary>
internal sealed record ServedVersion(string Root, Nginx Nginx, long BundleBytes, string PublishedDelta)
{
    public string UpdateHost => Nginx.BaseUrl.TrimEnd('/') + DevContentServer.UpdateInfoPath;

    /// <summary>Body bytes nginx has logged for paths below hybrid/hf/ so far ($body_bytes_sent).</summary>
    public long HotUpdateBytesSent() => File.Exists(Nginx.AccessLog)
        ? File.ReadLines(Nginx.AccessLog).Select(l => l.Split(' ')).Where(f => f[1].StartsWith(HotFolder, StringComparison.Ordinal)).Sum(f => long.Parse(f[3]))
        : 0;

    private const string HotFolder = "/android/" + ContentLayout.HotUpdateFolder + "/";
}

/// <summary>
/// The sample published as version 1 with a game of incompressible assets of 10 MiB each (the
/// last one shorter), a Player data folder that holds version 1 in its cache, and, for each
/// <see cref="Change"/>, version 2 in a content root of its own: with its chunk list (a delta
/// update) and without it (today's full download), each served by nginx.
/// </summary>
internal sealed class DeltaContent : IDisposable
{
    public const int AssetBytes = 10 << 20;

    private readonly List<(string Name, string Path)> _assets = new();
    private readonly Dictionary<(Change, bool), ServedVersion> _served = new();
    private readonly string _cachedData;
    private int _folders;

    public DeltaContent(int megabytes)
    {
        Megabytes = megabytes;
        Setup = new ContentSetup();
        long left = megabytes * 1_000_000L;
        for (int i = 0; left > 0; i++, left -= AssetBytes)
            _assets.Add(($"Assets/Data/part{i:00}.bin", RandomFile($"part{i:00}.bin", (int)Math.Min(AssetBytes, left))));
        Setup.Publish(1, extraAssets: _assets);
        using var version1 = Serve(Setup.ContentRoot);
        _cachedData = NewPath("cached");
        using (var start = PlayerRun.Start(Setup, version1.BaseUrl.TrimEnd('/') + DevContentServer.UpdateInfoPath, _cachedData))
            start.WaitForGame();
    }

    public int Megabytes { get; }

    public ContentSetup Setup { get; }

    /// <summary>Version 2 after <paramref name="change"/>, with or without its chunk list; published and served on first use.</summary>
    public ServedVersion Version2(Change change, bool withChunkList)
    {
        if (_served.TryGetValue((change, withChunkList), out var served)) return served;
        string root = NewPath($"{change}-{(withChunkList ? "delta" : "full")}");
        // Published over version 1, as an operator would, so that publish says what it expects a Player to fetch.
        CopyFolder(Path.Combine(Setup.ContentRoot, "android"), Path.Combine(root, "android"));
        string delta = null;
        ContentPublisher.Publish(Request(change, root), new Lines(line => delta = line.StartsWith("delta from", StringComparison.Ordinal) ? line : delta));
        string config = Path.Combine(root, "android", ContentLayout.HybridConfigPath);
        if (!withChunkList)
        {
            // A root as publish wrote it before chunk lists: hybrid.bin without hfChunksSha256, no list.
            var hybrid = JsonRecordMapper.ToObject<HybridConfig>(File.ReadAllText(config));
            hybrid.hfChunksSha256 = null;
            File.WriteAllBytes(config, JsonRecordMapper.ToJson(hybrid));
            File.Delete(Path.Combine(root, "android", ContentLayout.HotUpdateChunkListPath));
        }
        long bytes = new FileInfo(Path.Combine(root, "android", ContentLayout.HotUpdateBundlePath)).Length;
        served = new ServedVersion(root, Serve(root), bytes, delta);
        _served[(change, withChunkList)] = served;
        return served;
    }

    /// <summary>A new Player data folder holding version 1 in its cache.</summary>
    public string NewDataFolder()
    {
        string data = NewPath("data");
        CopyFolder(_cachedData, data);
        return data;
    }

    public string NewPath(string name) => Path.Combine(Setup.Root, name + "-" + Interlocked.Increment(ref _folders));

    public static void Delete(string folder) => Directory.Delete(folder, recursive: true);

    private PublishRequest Request(Change change, string root)
    {
        var assets = change switch
        {
            Change.OneAssetReplaced => _assets.Select((a, i) => i == _assets.Count / 2 ? (a.Name, RandomFile($"replaced{i}.bin", AssetBytes)) : a).ToList(),
            Change.NewAssetFirst => [("Assets/Data/new.bin", RandomFile("new.bin", 1 << 20)), .. _assets],
            Change.NothingInCommon => _assets.Select(a => (a.Name, RandomFile("other-" + Path.GetFileName(a.Path), (int)new FileInfo(a.Path).Length))).ToList(),
            _ => _assets,
        };
        return new PublishRequest
        {
            Root = root,
            Platform = "android",
            Version = 2,
            TnfAssembly = Tarnik.EndToEnd.Tests.Built.TnfDll,
            HfAssembly = change == Change.CodeOnly ? Tarnik.EndToEnd.Tests.Built.HfNextDll : Tarnik.EndToEnd.Tests.Built.HfDll,
            StartTemplate = Tarnik.EndToEnd.Tests.Built.StartTemplate,
            AotAssemblies = [Path.Combine(PlayerProcess.PlayerFolder, "Tarnik.Engine.dll"), Path.Combine(PlayerProcess.PlayerFolder, "Tarnik.GameLaunch.dll")],
            ExtraAssets = assets,
            PlayerFolder = PlayerProcess.PlayerFolder,
        };
    }

    private static Nginx Serve(string root)
    {
        var nginx = Nginx.Start(root);
        string info = Path.Combine(root, DevContentServer.UpdateInfoPath.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(info)!);
        File.WriteAllText(info, UpdateInfoDocument.ToJson(nginx.BaseUrl, new UpdateInfoOptions()));
        return nginx;
    }

    private string RandomFile(string name, int length)
    {
        string path = Path.Combine(Setup.Root, name);
        if (File.Exists(path)) return path;
        var bytes = new byte[length];
        Random.Shared.NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private sealed class Lines(Action<string> report) : IProgress<string>
    {
        public void Report(string value) => report(value);
    }

    public void Dispose()
    {
        foreach (var served in _served.Values) served.Nginx.Dispose();
        Setup.Dispose();
    }
}
