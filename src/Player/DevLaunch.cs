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
/// The content side of a Player start: writes Dev_Setting.xml into the streaming assets for the
/// chosen mode and, in the update mode without an update host, runs the dev content server in
/// this process on 127.0.0.1, serving the content folder the build published.
/// </summary>
public sealed class DevLaunch : IDisposable
{
    private DevLaunch(DevContentServer server) => Server = server;

    /// <summary>The embedded dev content server, or null.</summary>
    public DevContentServer Server { get; }

    /// <summary>The content folder the build publishes the sample into.</summary>
    public static string DefaultContentFolder => Path.Combine(AppContext.BaseDirectory, "DevContent");

    /// <param name="updateHost">An update-info endpoint to use instead of the embedded server.</param>
    /// <param name="contentFolder">Folder the embedded server serves; null: <see cref="DefaultContentFolder"/>.</param>
    /// <param name="port">Port of the embedded server on 127.0.0.1; 0 picks a free one.</param>
    public static DevLaunch Prepare(LaunchMode mode, string updateHost, string contentFolder, int port)
    {
        string settingFile = Path.Combine(App.StreamingAssetsPath, DevSettingFile.FileName);
        switch (mode)
        {
            case LaunchMode.File:
                return new DevLaunch(null);
            case LaunchMode.Local:
                DevSettingFile.Write(settingFile, new DevSettingValues { UpdateHost = updateHost, ResModel = 1 });
                return new DevLaunch(null);
        }

        DevContentServer server = null;
        if (updateHost == null)
        {
            server = DevContentServer.StartAsync(contentFolder ?? DefaultContentFolder, port).GetAwaiter().GetResult();
            updateHost = server.UpdateHost;
            Log.Info($"开发内容服务器: {server.BaseUrl} 目录={server.ContentRoot}");
        }
        DevSettingFile.Write(settingFile, new DevSettingValues { UpdateHost = updateHost, ResModel = 2 });
        return new DevLaunch(server);
    }

    public void Dispose() => Server?.Dispose();
}
