using Tarnik.Content;
using Tarnik.DevServer;

namespace Tarnik.EndToEnd.Tests;

/// <summary>The same published content served by nginx, with a static update-info file, starts the game too.</summary>
public class NginxTests
{
    [NginxFact]
    public void Content_served_by_nginx_starts_the_game()
    {
        using var setup = new ContentSetup();
        setup.Publish(9);
        using var nginx = Nginx.Start(setup.ContentRoot);
        string infoPath = Path.Combine(setup.ContentRoot, DevContentServer.UpdateInfoPath.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(infoPath)!);
        File.WriteAllText(infoPath, UpdateInfoDocument.ToJson(nginx.BaseUrl, new UpdateInfoOptions()));

        using var player = PlayerProcess.Start(setup.PlayerArgs(nginx.BaseUrl.TrimEnd('/') + DevContentServer.UpdateInfoPath));
        Assert.True(player.WaitFor("HF 游戏开始 version=9 build=base"), player.Output);
        var log = File.ReadAllText(nginx.AccessLog);
        Assert.Contains("GET /android/hybrid/hf/hf.ab 200", log);
    }
}
