using Tarnik.Engine;
using Tarnik.GameLaunch;
#if DEV_LAUNCH
using Microsoft.Extensions.Logging;
using Tarnik.DevServer;
using Tarnik.Sample.Server;
#endif

namespace Tarnik.Player;

/// <summary>Where the start-up takes the game from.</summary>
public enum LaunchMode
{
    /// <summary>Ask an update host (the embedded dev content server unless one is given) and download the content.</summary>
    Update,

    /// <summary>Start the bundle shipped in the streaming assets.</summary>
    Local,

    /// <summary>Leave Dev_Setting.xml in the streaming assets as it is.</summary>
    File,
}

/// <summary>
/// The content side of a Player start: puts Dev_Setting.xml into the streaming assets for the
/// chosen mode (writing it only when its content changes) and, in a DevLaunch build in the
/// update mode without an update host, runs the dev content server in this process on
/// 127.0.0.1, serving the content folder the build published with the sample's score board.
/// </summary>
public sealed class DevLaunch : IDisposable
{
#if DEV_LAUNCH
    /// <summary>Whether this build embeds the dev content server (built with DevLaunch=true).</summary>
    public const bool HasEmbeddedServer = true;

    /// <summary>The embedded server's port unless it is taken or another is asked for.</summary>
    public const int DefaultPort = 8001;

    private DevLaunch(DevContentServer server) => Server = server;

    /// <summary>The embedded dev content server, or null.</summary>
    public DevContentServer Server { get; }

    /// <summary>The content folder the build publishes the sample into.</summary>
    public static string DefaultContentFolder => Path.Combine(AppContext.BaseDirectory, "DevContent");
#else
    /// <summary>Whether this build embeds the dev content server (built with DevLaunch=true).</summary>
    public const bool HasEmbeddedServer = false;

    private DevLaunch()
    {
    }
#endif

    /// <param name="updateHost">An update-info endpoint to use instead of the embedded server; required in the update mode without one.</param>
    /// <param name="contentFolder">Folder the embedded server serves; null: the DevContent folder beside the Player.</param>
    /// <param name="port">Port of the embedded server on 127.0.0.1; 0 picks a free one; null: 8001, or a free one when it is taken.</param>
    /// <exception cref="PlayerStartException">Dev_Setting.xml would change and cannot be written, or the embedded server cannot start.</exception>
    public static DevLaunch Prepare(LaunchMode mode, string updateHost, string contentFolder, int? port)
    {
        switch (mode)
        {
            case LaunchMode.File:
                return Without();
            case LaunchMode.Local:
                PutSettings(new DevSetting { updateHost = updateHost, ResModel = 1 });
                return Without();
        }
#if DEV_LAUNCH
        DevContentServer server = null;
        if (updateHost == null)
        {
            server = StartServer(contentFolder ?? DefaultContentFolder, port);
            updateHost = server.UpdateHost;
            Log.Info($"开发内容服务器: {server.BaseUrl} 目录={server.ContentRoot}");
        }
        try
        {
            PutSettings(new DevSetting { updateHost = updateHost, ResModel = 2 });
        }
        catch
        {
            server?.Dispose();
            throw;
        }
        return new DevLaunch(server);
#else
        // The command line requires an update host in this build.
        ArgumentNullException.ThrowIfNull(updateHost);
        PutSettings(new DevSetting { updateHost = updateHost, ResModel = 2 });
        return Without();
#endif
    }

#if DEV_LAUNCH
    private static DevLaunch Without() => new(null);

    private static DevContentServer StartServer(string contentFolder, int? port)
    {
        static DevContentServer Start(string folder, int p) =>
            DevContentServer.StartAsync(folder, p, logging: l => l.AddProvider(new DevServerLog()), routes: ScoreBoardRoutes.For(folder))
                .GetAwaiter().GetResult();

        try
        {
            if (port != null) return Start(contentFolder, port.Value);
            try
            {
                return Start(contentFolder, DefaultPort);
            }
            catch (DevServerException) when (Directory.Exists(contentFolder))
            {
                Log.Info($"开发内容服务器: port {DefaultPort} is taken; using a free one");
                return Start(contentFolder, 0);
            }
        }
        catch (DevServerException e)
        {
            throw new PlayerStartException(e.Message, e);
        }
    }

    public void Dispose() => Server?.Dispose();
#else
    private static DevLaunch Without() => new();

    public void Dispose()
    {
    }
#endif

    // A file that already holds these settings is left alone, so read-only streaming assets work as long as nothing changes.
    private static void PutSettings(DevSetting values)
    {
        string path = Path.Combine(App.StreamingAssetsPath, ContentLayout.DevSettingFileName);
        byte[] wanted = DevSettingXml.ToBytes(values);
        if (System.IO.File.Exists(path) && System.IO.File.ReadAllBytes(path).AsSpan().SequenceEqual(wanted)) return;
        try
        {
            Directory.CreateDirectory(App.StreamingAssetsPath);
            DurableFile.WriteAllBytes(path, wanted);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PlayerStartException(
                $"Cannot write {ContentLayout.DevSettingFileName} into the streaming assets folder '{App.StreamingAssetsPath}' ({e.Message}); " +
                "it must be writable for this mode, or use --mode file to keep the file as it is.", e);
        }
    }
}
