using Tarnik.Content;

namespace Tarnik.EndToEnd.Tests;

/// <summary>The real Player, headless, against the real dev content server: cold start, cached start, a new version, a dead server.</summary>
public class UpdateModeTests
{
    private const string BundlePath = "/android/hybrid/hf/hf.ab";

    [Fact]
    public async Task Cold_start_downloads_the_sample_and_starts_it_then_a_second_start_uses_the_cache()
    {
        using var setup = new ContentSetup();
        setup.Publish(5);
        await using var server = await DevContentServer.StartAsync(setup.ContentRoot);

        using (var first = PlayerProcess.Start(setup.PlayerArgs(server.UpdateHost)))
        {
            Assert.True(first.WaitFor("HF 游戏开始 version=5 build=base"), first.Output);
            Assert.True(first.WaitFor("HF AOT 元数据已加载: Tarnik.Engine.dll, Tarnik.GameLaunch.dll"), first.Output);
        }
        Assert.Contains(BundlePath, server.Requests);
        Assert.Contains("/android/hybrid/hf/hybrid.bin", server.Requests);
        Assert.True(File.Exists(Path.Combine(setup.DataPath, "assetbundles/android/hybrid/hf/hybridMark_5.mark")));

        int before = server.Requests.Count;
        using (var second = PlayerProcess.Start(setup.PlayerArgs(server.UpdateHost)))
            Assert.True(second.WaitFor("HF 游戏开始 version=5 build=base"), second.Output);
        var secondRequests = server.Requests.Skip(before).ToArray();
        Assert.Contains("/android/hybrid/hf/hybrid.bin", secondRequests);
        Assert.DoesNotContain(BundlePath, secondRequests);
    }

    [Fact]
    public async Task A_newly_published_version_is_downloaded_and_its_new_code_runs()
    {
        using var setup = new ContentSetup();
        setup.Publish(5);
        await using var server = await DevContentServer.StartAsync(setup.ContentRoot);
        using (var first = PlayerProcess.Start(setup.PlayerArgs(server.UpdateHost)))
            Assert.True(first.WaitFor("HF 游戏开始 version=5 build=base"), first.Output);

        setup.Publish(6, Built.HfNextDll);
        int before = server.Requests.Count;
        using (var next = PlayerProcess.Start(setup.PlayerArgs(server.UpdateHost)))
        {
            Assert.True(next.WaitFor("HF 游戏开始 version=6 build=next"), next.Output);
            Assert.DoesNotContain(next.Lines, l => l.Contains("build=base"));
        }
        Assert.Contains(BundlePath, server.Requests.Skip(before));
        var marks = Directory.GetFiles(Path.Combine(setup.DataPath, "assetbundles/android/hybrid/hf"), "*.mark").Select(Path.GetFileName);
        Assert.Equal(["hybridMark_6.mark"], marks);
    }

    [Fact]
    public async Task With_the_server_down_the_fatal_prompt_is_shown()
    {
        using var setup = new ContentSetup();
        setup.Publish(5);
        string deadHost;
        await using (var server = await DevContentServer.StartAsync(setup.ContentRoot))
            deadHost = server.UpdateHost;

        using var player = PlayerProcess.Start(setup.PlayerArgs(deadHost));
        Assert.True(player.WaitFor("RequestUpdateInfoConfig 请求失败!"), player.Output);
        Assert.DoesNotContain(player.Lines, l => l.Contains("HF 游戏开始"));
    }

    [Fact]
    public async Task The_game_reads_the_score_board_of_the_dev_server()
    {
        using var setup = new ContentSetup();
        setup.Publish(5);
        await using var server = await DevContentServer.StartAsync(setup.ContentRoot);
        using var player = PlayerProcess.Start(setup.PlayerArgs(server.UpdateHost));
        Assert.True(player.WaitFor("HF 游戏开始 version=5"), player.Output);

        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!server.Requests.Contains(DevContentServer.ScoresPath) && DateTime.UtcNow < deadline)
            await Task.Delay(50);
        Assert.Contains(DevContentServer.ScoresPath, server.Requests);
    }
}
