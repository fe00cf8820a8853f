/*
 * Most tests publish version 5 to a temporary setup, spoil one thing, start a dev server on the
 * content and run the Player as a separate process until it exits. They then compare its exit
 * code, output and folders with what that situation calls for. The table-driven test covers
 * situations that differ only in arguments and preparation; the others need a crashing game,
 * request counts, file permissions or a windowed run. What is spoiled must be spoiled after
 * publishing and before the Player starts.
 */
using Tarnik.Content;
using Tarnik.DevServer;

namespace Tarnik.EndToEnd.Tests;

/// <summary>
/// The real Player, headless, at the edges: each case checks the exit code, the one line that
/// says what happened, and that nothing was written where it must not be.
/// </summary>
public class PlayerOutcomeTests
{
    /// <summary>One run: the arguments (given the setup and an update host), the exit code, a line to find, a check of the folders afterwards, and what is put in place before.</summary>
    private sealed record Case(Func<ContentSetup, string, string[]> Args, int ExitCode, string Line, Action<ContentSetup> After = null, bool BundleMissing = false,
        Action<ContentSetup> Before = null);

    /// <summary>
    /// The exit codes sort the endings: 2 for bad arguments, 1 for a start that fails or yields no
    /// start object, 3 for a fatal prompt, 4 for a retry prompt closed, 0 for a game that started.
    /// The table is static and knows no folder, so lines carry `{root}`, filled in by the test.
    /// Arguments are functions for the same reason, and `DeadHost` therefore picks its port only
    /// when its case runs. Cases with bad arguments also check that parsing fails before the data
    /// folder is created.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["bad option"] = new((s, _) => ["--data", s.Root + "/fresh", "--bogus"], 2,
            "Unrecognized command or argument '--bogus'", s => Assert.False(Directory.Exists(s.Root + "/fresh"), "the data folder was created")),
        ["mistyped option"] = new((s, _) => ["--data", s.Root + "/fresh", "--quit-after-strat"], 2,
            "--quit-after-start", s => Assert.False(Directory.Exists(s.Root + "/fresh"), "the data folder was created")),
        ["bad value"] = new((s, _) => ["--data", s.Root + "/fresh", "--on-prompt", "retry"], 2,
            "--on-prompt expects close or retry:N", s => Assert.False(Directory.Exists(s.Root + "/fresh"), "the data folder was created")),
        // A folder below a regular file cannot be created, whoever runs the test (root included).
        ["data folder that cannot be created"] = new((s, host) => ["--data", s.Root + "/file/data", "--streaming-assets", s.StreamingAssets, "--update-host", host], 1,
            "error: Cannot create the data folder '{root}/file/data'", s => Assert.True(File.Exists(s.Root + "/file"))),
        ["streaming assets that cannot be written"] = new((s, _) => ["--data", s.DataPath, "--streaming-assets", s.Root + "/file/sa", "--mode", "local"], 1,
            "error: Cannot write Dev_Setting.xml into the streaming assets folder '{root}/file/sa'",
            s => Assert.Empty(Directory.GetFileSystemEntries(s.DataPath, "assetbundles"))),
        ["fatal prompt answered with OK"] = new((s, _) => [.. s.PlayerArgs(DeadHost()), "--quit-after-start"], 3,
            "提示框 [严重错误] RequestUpdateInfoConfig 请求失败!", s => Assert.False(Directory.Exists(s.DataPath + "/assetbundles/android/hybrid/hf"))),
        ["close at a retry prompt"] = new((s, host) => [.. s.PlayerArgs(host), "--quit-after-start"], 4,
            "headless: answered close", BundleMissing: true),
        ["retry twice, then close"] = new((s, host) => [.. s.PlayerArgs(host), "--on-prompt", "retry:2", "--quit-after-start"], 4,
            "headless: answered retry (0 left)", BundleMissing: true),
        ["quit after the start object's first frame"] = new((s, host) => [.. s.PlayerArgs(host), "--quit-after-start"], 0,
            "headless: the start object had its first frame; quitting",
            s => Assert.True(File.Exists(s.DataPath + "/assetbundles/android/hybrid/hf/hybridMark_5.mark"))),
        // Outside the editor this mode starts nothing and shows nothing; a script must not wait for ever.
        ["editor mode outside the editor"] = new((s, _) => ["--data", s.DataPath, "--streaming-assets", s.StreamingAssets, "--mode", "file", "--quit-after-start"], 1,
            "headless: the start-up ended without a start object (the editor mode starts no game outside the editor); quitting",
            s => Assert.False(Directory.Exists(s.DataPath + "/assetbundles/android/hybrid/hf")),
            Before: s => DevSettingFile.Write(Path.Combine(s.StreamingAssets, DevSettingFile.FileName), new DevSettingValues { ResModel = 0 })),
        ["embedded dev server logs its requests"] = new((s, _) => ["--data", s.DataPath, "--streaming-assets", s.StreamingAssets, "--content", s.ContentRoot, "--quit-after-start"], 0,
            "dev server: GET /android/hybrid/hf/hybrid.bin 200 "),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// The steps build on each other: publish, remove the bundle if asked, run `Before`, start the
    /// server, start the Player. `After` looks at the folders once the process has ended and can no
    /// longer change them.
    /// </summary>
    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task ThePlayerEndsWithItsExitCodeAndSaysWhy(string name)
    {
        var c = Cases[name];
        using var setup = new ContentSetup();
        // Two cases name a folder below this file, which cannot be created even by root.
        File.WriteAllText(setup.Root + "/file", "a file, not a folder");
        setup.Publish(5);
        if (c.BundleMissing) RemoveBundle(setup);
        c.Before?.Invoke(setup);
        // Declared before the Player, so it is disposed after it and answers for as long as the
        // Player runs.
        await using var server = await DevContentServer.StartAsync(setup.ContentRoot);

        using var player = PlayerProcess.Start(c.Args(setup, server.UpdateHost));

        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(60)), $"{name}: still running\n{player.Output}");
        // The line is sought before the exit code is compared, so a wrong ending fails with the
        // Player's whole output in the message.
        Assert.True(player.WaitFor(c.Line.Replace("{root}", setup.Root), TimeSpan.FromSeconds(5)), $"{name}:\n{player.Output}");
        Assert.Equal(c.ExitCode, player.ExitCode);
        c.After?.Invoke(setup);
    }

    /// <summary>Takes the bundle and its chunk list off the server, so that no download of it, whole or by delta, can succeed.</summary>
    private static void RemoveBundle(ContentSetup setup)
    {
        foreach (string name in new[] { "hf.ab", "hf.chunks" })
        {
            string path = Path.Combine(setup.ContentRoot, "android/hybrid/hf", name);
            if (File.Exists(path)) File.Delete(path);
        }
    }

    // A smoke test of a downloaded game must not pass a game whose first frame throws.
    [Fact]
    public async Task QuitAfterStartEndsWith1WhenTheStartObjectThrowsInItsFirstFrame()
    {
        using var setup = new ContentSetup();
        // Yields a game whose start object throws and the start template that goes with it; both
        // are published as an ordinary version 5, so the failure comes only after a normal
        // download.
        var (hf, template) = CrashingGame.WriteTo(Path.Combine(setup.Root, "crash"));
        setup.Publish(5, hf, startTemplate: template);
        await using var server = await DevContentServer.StartAsync(setup.ContentRoot);

        using var player = PlayerProcess.Start([.. setup.PlayerArgs(server.UpdateHost), "--quit-after-start"]);

        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(60)), player.Output);
        Assert.Equal(1, player.ExitCode);
        Assert.True(player.WaitFor($"error: the start object failed in its first frame: System.InvalidOperationException: {CrashingGame.Message}"), player.Output);
        // The success line must be missing as well: a script that looks for it would otherwise
        // take the crash for a good start.
        Assert.Equal(0, player.CountLines("the start object had its first frame"));
    }

    /// <summary>
    /// Counts one first attempt and two retries: three failed downloads, three error prompts, two
    /// answered with retry and the last with close, hence exit code 4.
    /// </summary>
    [Fact]
    public async Task RetryNRetriesNTimesBeforeItCloses()
    {
        using var setup = new ContentSetup();
        setup.Publish(5);
        RemoveBundle(setup);
        await using var server = await DevContentServer.StartAsync(setup.ContentRoot);

        using var player = PlayerProcess.Start([.. setup.PlayerArgs(server.UpdateHost), "--on-prompt", "retry:2"]);

        Assert.True(player.WaitForExit(TimeSpan.FromSeconds(60)), player.Output);
        Assert.Equal(4, player.ExitCode);
        Assert.Equal(3, player.Lines.Count(l => l.Contains("提示框 [错误]")));
        Assert.Equal(2, player.Lines.Count(l => l.Contains("headless: answered retry")));
        // Counted on the server, so a retry that only repeated the prompt without a new request
        // would fail.
        Assert.Equal(3, server.Requests.Count(p => p == "/android/hybrid/hf/hf.ab"));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task StreamingAssetsThatAlreadyHoldTheSettingsAreNotWritten()
    {
        using var setup = new ContentSetup();
        setup.Publish(5);
        await using var server = await DevContentServer.StartAsync(setup.ContentRoot);
        string settings = Path.Combine(setup.StreamingAssets, DevSettingFile.FileName);
        // Must hold the values the Player would write for these arguments, otherwise it would have
        // a reason to write.
        DevSettingFile.Write(settings, new DevSettingValues { UpdateHost = server.UpdateHost, ResModel = 2 });
        // A fixed time in the past, so that any rewrite, even with the same content, shows in the
        // timestamp.
        var written = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(settings, written);
        // Sorted here and below, since the file system promises no order. The comparison finds
        // files added or removed, the timestamp a rewritten one.
        var entries = Directory.GetFileSystemEntries(setup.StreamingAssets, "*", SearchOption.AllDirectories).Order().ToArray();
        // Read-only for everyone but root; the unchanged file and folder show that nothing was written either way.
        File.SetUnixFileMode(setup.StreamingAssets, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            using var player = PlayerProcess.Start([.. setup.PlayerArgs(server.UpdateHost), "--quit-after-start"]);

            Assert.True(player.WaitForExit(TimeSpan.FromSeconds(60)), player.Output);
            Assert.Equal(0, player.ExitCode);
        }
        finally
        {
            // In `finally`, so a failed assertion does not leave the folder read-only: on Unix its
            // entries cannot be removed without write permission on it.
            File.SetUnixFileMode(setup.StreamingAssets, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Assert.Equal(written, File.GetLastWriteTimeUtc(settings));
        Assert.Equal(entries, Directory.GetFileSystemEntries(setup.StreamingAssets, "*", SearchOption.AllDirectories).Order().ToArray());
    }

    /// <summary>
    /// Covers no X display named at all and a name that cannot be opened. `WAYLAND_DISPLAY` is null
    /// in both, so a Wayland session on the test machine cannot supply a window.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":bogus")]
    public void WithoutADisplayThePlayerSaysSoInOneLineAndExitsWith1(string display)
    {
        using var setup = new ContentSetup();
        var result = PlayerProcess.RunWindowed(new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
            "--data", setup.DataPath, "--streaming-assets", setup.StreamingAssets);

        Assert.Equal(1, result.ExitCode);
        // Compares the complete error output, so a stack trace or a library's own message beside
        // this line fails the test.
        Assert.Equal(["error: no display could be opened; --headless runs without one."], result.ErrorLines);
    }

    // The update-info URL of a server that has stopped: nothing listens there any more.
    private static string DeadHost()
    {
        // Port 0 lets the system choose a free port. It has to be read before `Stop`; afterwards a
        // connection to it is refused, so the Player's request fails quickly instead of timing
        // out.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}{DevContentServer.UpdateInfoPath}";
    }
}
