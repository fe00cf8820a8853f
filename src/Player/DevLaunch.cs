using System.Text;
using Microsoft.Extensions.Logging;
using Tarnik.Content;
using Tarnik.Engine;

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
/// chosen mode (writing it only when its content changes) and, in the update mode without an
/// update host, runs the dev content server in this process on 127.0.0.1, serving the content
/// folder the build published.
/// </summary>
public sealed class DevLaunch : IDisposable
{
    /// <summary>The embedded server's port unless it is taken or another is asked for.</summary>
    public const int DefaultPort = 8001;

    private DevLaunch(DevContentServer server) => Server = server;

    /// <summary>The embedded dev content server, or null.</summary>
    public DevContentServer Server { get; }

    /// <summary>The content folder the build publishes the sample into.</summary>
    public static string DefaultContentFolder => Path.Combine(AppContext.BaseDirectory, "DevContent");

    /// <param name="updateHost">An update-info endpoint to use instead of the embedded server.</param>
    /// <param name="contentFolder">Folder the embedded server serves; null: <see cref="DefaultContentFolder"/>.</param>
    /// <param name="port">Port of the embedded server on 127.0.0.1; 0 picks a free one; null: <see cref="DefaultPort"/>, or a free one when it is taken.</param>
    /// <exception cref="PlayerStartException">Dev_Setting.xml would change and cannot be written.</exception>
    public static DevLaunch Prepare(LaunchMode mode, string updateHost, string contentFolder, int? port)
    {
        switch (mode)
        {
            case LaunchMode.File:
                return new DevLaunch(null);
            case LaunchMode.Local:
                PutSettings(new DevSettingValues { UpdateHost = updateHost, ResModel = 1 });
                return new DevLaunch(null);
        }

        DevContentServer server = null;
        if (updateHost == null)
        {
            server = StartServer(contentFolder ?? DefaultContentFolder, port);
            updateHost = server.UpdateHost;
            Log.Info($"开发内容服务器: {server.BaseUrl} 目录={server.ContentRoot}");
        }
        try
        {
            PutSettings(new DevSettingValues { UpdateHost = updateHost, ResModel = 2 });
        }
        catch
        {
            server?.Dispose();
            throw;
        }
        return new DevLaunch(server);
    }

    private static DevContentServer StartServer(string contentFolder, int? port)
    {
        static DevContentServer Start(string folder, int p) =>
            DevContentServer.StartAsync(folder, p, logging: l => l.AddProvider(new DevServerLog())).GetAwaiter().GetResult();

        if (port != null) return Start(contentFolder, port.Value);
        try
        {
            return Start(contentFolder, DefaultPort);
        }
        catch (ContentException) when (Directory.Exists(contentFolder))
        {
            Log.Info($"开发内容服务器: port {DefaultPort} is taken; using a free one");
            return Start(contentFolder, 0);
        }
    }

    // A file that already holds these settings is left alone, so read-only streaming assets work as long as nothing changes.
    private static void PutSettings(DevSettingValues values)
    {
        string path = Path.Combine(App.StreamingAssetsPath, DevSettingFile.FileName);
        byte[] wanted = Encoding.UTF8.GetBytes(DevSettingFile.ToXml(values));
        if (System.IO.File.Exists(path) && System.IO.File.ReadAllBytes(path).AsSpan().SequenceEqual(wanted)) return;
        try
        {
            DevSettingFile.Write(path, values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PlayerStartException(
                $"Cannot write {DevSettingFile.FileName} into the streaming assets folder '{App.StreamingAssetsPath}' ({e.Message}); " +
                "it must be writable for this mode, or use --mode file to keep the file as it is.", e);
        }
    }

    public void Dispose() => Server?.Dispose();
}
