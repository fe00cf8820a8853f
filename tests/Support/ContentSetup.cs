using Tarnik.EndToEnd.Tests;

namespace Tarnik.Testing;

/// <summary>
/// A content server folder, a streaming-assets folder and a persistent-data folder for one
/// test, with the real sample published into them.
/// </summary>
public sealed class ContentSetup : IDisposable
{
    private readonly TempFolder _dir = new();

    public ContentSetup()
    {
        CopyFolder(Path.Combine(PlayerProcess.PlayerFolder, "StreamingAssets"), StreamingAssets);
        Directory.CreateDirectory(ContentRoot);
        Directory.CreateDirectory(DataPath);
    }

    public string ContentRoot => _dir["content"];

    public string StreamingAssets => _dir["streaming"];

    public string DataPath => _dir["data"];

    public string Root => _dir.Path;

    /// <summary>
    /// Publishes version <paramref name="version"/> of the sample (or of the game built from <paramref name="hfDll"/>,
    /// started by <paramref name="startTemplate"/>), and ships it in the streaming assets; with
    /// <paramref name="shipped"/> false the streaming assets hold no hot-update bundle at all, as an
    /// application installed without one, so no bundle on the device can serve an update by delta.
    /// </summary>
    public void Publish(long version, string hfDll = Built.HfDll, IReadOnlyList<(string, string)> extraAssets = null,
        string startTemplate = Built.StartTemplate, bool shipped = true)
    {
        string shippedBundle = Path.Combine(StreamingAssets, "assetbundles/android/hybrid/hf/hf.ab");
        if (!shipped && File.Exists(shippedBundle)) File.Delete(shippedBundle);
        Tarnik.Content.ContentPublisher.Publish(new Tarnik.Content.PublishRequest
        {
            Root = ContentRoot,
            Platform = "android",
            Version = version,
            TnfAssembly = Built.TnfDll,
            HfAssembly = hfDll,
            StartTemplate = startTemplate,
            AotAssemblies = [Path.Combine(PlayerProcess.PlayerFolder, "Tarnik.Engine.dll"), Path.Combine(PlayerProcess.PlayerFolder, "Tarnik.GameLaunch.dll")],
            ExtraAssets = extraAssets ?? [],
            StreamingAssets = shipped ? StreamingAssets : null,
            PlayerFolder = PlayerProcess.PlayerFolder,
        });
    }

    /// <summary>
    /// Serves the content root below "/cdn/" on <paramref name="server"/>, as the files are now, and
    /// at "/update" an update endpoint that names it.
    /// </summary>
    public void ServeOn(FaultServer server)
    {
        server.Serve("/update", new FaultOptions
        {
            Body = System.Text.Encoding.UTF8.GetBytes("{\"ErrorCode\":1,\"Msg\":\"\",\"Data\":{\"cdn\":\"" + server.BaseUrl + "cdn\",\"is_show_progress\":1}}"),
        });
        foreach (string file in Directory.GetFiles(ContentRoot, "*", SearchOption.AllDirectories))
            server.Serve("/cdn/" + Path.GetRelativePath(ContentRoot, file).Replace('\\', '/'), new FaultOptions { Body = File.ReadAllBytes(file) });
    }

    /// <summary>Player arguments that use these folders and the update host <paramref name="updateHost"/>.</summary>
    public string[] PlayerArgs(string updateHost) =>
        ["--data", DataPath, "--streaming-assets", StreamingAssets, "--update-host", updateHost];

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        if (!Directory.Exists(from)) return;
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public void Dispose() => _dir.Dispose();
}
