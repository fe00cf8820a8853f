/*
 * Drives the Player from outside, as a process, and judges it by what it leaves behind: the lines
 * it prints, its exit code, the files under its data path and the requests the content server
 * recorded. A test that needs content publishes it first, then starts the server if it uses one,
 * then passes the server's address or the folders to the Player as arguments. Using declarations
 * are undone in reverse order, so the Player goes before the server and the setup it reads from.
 */
using Tarnik.Content;
using Tarnik.DevServer;
using Tarnik.Sample.Server;

namespace Tarnik.EndToEnd.Tests;

/// <summary>The real Player, headless, against the real dev content server: cold start, cached start, a new version, a dead server.</summary>
public class UpdateModeTests
{
    private const string BundlePath = "/android/hybrid/hf/hf.ab";

    [Fact]
    public async Task Cold_start_downloads_the_sample_and_starts_it_then_a_second_start_uses_the_cache()
    {
        using var setup = new ContentSetup();
        setup.Publish(5, shipped: false);
        await using var server = await DevContentServer.StartAsync(setup.ContentRoot);

        using (var first = PlayerProcess.Start(setup.PlayerArgs(server.UpdateHost)))
        {
            Assert.True(first.WaitFor("HF 游戏开始 version=5 build=base"), first.Output);
            Assert.True(first.WaitFor("HF AOT 元数据已加载: Tarnik.Engine.dll, Tarnik.GameLaunch.dll"), first.Output);
        }
        Assert.Contains(BundlePath, server.Requests);
        Assert.Contains("/android/hybrid/hf/hybrid.bin", server.Requests);
        Assert.True(File.Exists(Path.Combine(setup.DataPath, "assetbundles/android/hybrid/hf/hybridMark_5.mark")));

        // The list holds the requests of both starts. Counting here, once the first Player is
        // disposed, lets Skip leave just those of the second.
        int before = server.Requests.Count;
        using (var second = PlayerProcess.Start(setup.PlayerArgs(server.UpdateHost)))
            Assert.True(second.WaitFor("HF 游戏开始 version=5 build=base"), second.Output);
        var secondRequests = server.Requests.Skip(before).ToArray();
        // hybrid.bin is fetched again even on a cached start, while the bundle itself must come
        // from the data path.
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

        // Published, not shipped: the application holds version 5 at most.
        setup.Publish(6, Built.HfNextDll, shipped: false);
        int before = server.Requests.Count;
        using (var next = PlayerProcess.Start(setup.PlayerArgs(server.UpdateHost)))
        {
            Assert.True(next.WaitFor("HF 游戏开始 version=6 build=next"), next.Output);
            // The older version must not start first and be replaced afterwards: no line of this
            // run may name the old build.
            Assert.DoesNotContain(next.Lines, l => l.Contains("build=base"));
        }
        Assert.Contains(BundlePath, server.Requests.Skip(before));
        // The mark file carries the version in its name and exactly one may be left, so no mark of
        // version 5 stays beside it.
        var marks = Directory.GetFiles(Path.Combine(setup.DataPath, "assetbundles/android/hybrid/hf"), "*.mark").Select(Path.GetFileName);
        Assert.Equal(["hybridMark_6.mark"], marks);
    }

    [Fact]
    public async Task With_the_server_down_the_fatal_prompt_is_shown()
    {
        using var setup = new ContentSetup();
        setup.Publish(5);
        string deadHost;
        // Starting a real server and disposing it gives an address of the right form on which this
        // test no longer listens.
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
        await using var server = await DevContentServer.StartAsync(setup.ContentRoot, routes: ScoreBoardRoutes.For(setup.ContentRoot));
        using var player = PlayerProcess.Start(setup.PlayerArgs(server.UpdateHost));
        Assert.True(player.WaitFor("HF 游戏开始 version=5"), player.Output);

        // The start line may come before the game's own request, so the test polls every 50 ms for
        // up to 20 seconds. The assert after the loop tells a hit from a timeout.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!server.Requests.Contains(ScoreBoardRoutes.ScoresPath) && DateTime.UtcNow < deadline)
            await Task.Delay(50);
        Assert.Contains(ScoreBoardRoutes.ScoresPath, server.Requests);
    }
}

/// <summary>The Player's other ways to start: the shipped bundle, and bad options.</summary>
public class LaunchOptionTests
{
    [Fact]
    public void Local_mode_starts_the_bundle_shipped_in_the_streaming_assets()
    {
        using var setup = new ContentSetup();
        setup.Publish(4);
        // No update host is given: local mode must do with the streaming assets, and the absent
        // cache folder below shows that nothing was stored there.
        using var player = PlayerProcess.Start("--data", setup.DataPath, "--streaming-assets", setup.StreamingAssets, "--mode", "local");
        Assert.True(player.WaitFor("HF 游戏开始 version=4 build=base"), player.Output);
        Assert.False(Directory.Exists(Path.Combine(setup.DataPath, "assetbundles/android/hybrid/hf")), "local mode wrote the download cache");
    }

    /// <summary>
    /// Each value breaks one rule of its option: an unknown mode, an address without its scheme,
    /// and 99999, which is above the highest port 65535.
    /// </summary>
    [Theory]
    [InlineData("--mode", "cloud", "--mode expects update, local or file")]
    [InlineData("--update-host", "127.0.0.1:8001", "--update-host expects an absolute http or https URL")]
    [InlineData("--port", "99999", "--port expects a number from 0 to 65535")]
    public void A_bad_option_ends_the_Player_with_its_message(string option, string value, string message)
    {
        using var player = PlayerProcess.Start(option, value);
        Assert.True(player.WaitFor(message, TimeSpan.FromSeconds(30)), player.Output);
        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(30)));
        // A bad option gives exit code 2, while a well-formed option naming a content folder that
        // does not exist gives 1.
        Assert.Equal(2, player.ExitCode);
    }

    [Fact]
    public void A_missing_content_folder_is_a_clear_error()
    {
        using var setup = new ContentSetup();
        using var player = PlayerProcess.Start("--data", setup.DataPath, "--streaming-assets", setup.StreamingAssets,
            "--content", Path.Combine(setup.Root, "none"));
        Assert.True(player.WaitFor("does not exist", TimeSpan.FromSeconds(30)), player.Output);
        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(1, player.ExitCode);
    }
}
