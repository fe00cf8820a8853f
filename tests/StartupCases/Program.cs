/*
 * Plays one start-up case against a local HTTP server and reports the result on standard output.
 * Main fixes the build profile, creates a temporary root and calls Run, which points the engine's
 * static paths below that root, starts the server, writes the files the case needs, loads the
 * scene and steps frames until the log and the start probe stop changing. Run then reads the
 * outcome from the panel, the captured log, the recorded requests and static engine state. Server
 * address and temporary paths become placeholders, so results of separate runs can be compared.
 */
using System.Collections.Concurrent;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tarnik.Engine;
using Tarnik.Engine.Assets;
using Tarnik.GameLaunch;
using Tarnik.Testing;

namespace Tarnik.StartupCases;

/// <summary>
/// Runs one start-up from the boot component to the end, in a headless scene with the update
/// panel, the environment and the boot component, under the build flags given on the command
/// line, and prints what it showed as JSON. The flags are fixed once per process, so every
/// combination runs in a process of its own.
/// </summary>
internal static class Program
{
    /// <summary>
    /// With a sleep of 1 ms per frame this is at least about 0.3 s; a start-up step that stays
    /// silent for longer than these frames take ends the run early.
    /// </summary>
    private const int QuietFrames = 300;

    private static int Main(string[] args)
    {
        var row = StartupCase.Parse(args);
        var platform = row.WebGL ? Platform.WebGLPlayer : Platform.Android;
        // Has to come before Run, whose engine calls work under this profile.
        BuildProfile.Use(BuildProfile.Custom("case", platform, row.Editor, row.Hybrid));
        // Keeps log lines off standard output, which carries the JSON result.
        Log.ToConsole = false;

        string root = Directory.CreateTempSubdirectory("tarnik-case-").FullName;
        try
        {
            var outcome = Run(row, root);
            Console.OutputEncoding = Encoding.UTF8;
            Console.WriteLine(JsonSerializer.Serialize(outcome));
            return 0;
        }
        finally
        {
            // Run has disposed its host and server by now, and the folder goes even when it
            // throws; in that case no JSON is printed.
            Directory.Delete(root, recursive: true);
        }
    }

    private static StartupOutcome Run(StartupCase row, string root)
    {
        string streaming = Path.Combine(root, "streaming");
        App.StreamingAssetsPath = streaming;
        App.PersistentDataPath = Path.Combine(root, "persistent");
        App.Identifier = row.Identifier;
        string platformName = row.WebGL ? "webgl" : "android";
        // Version 7 is repeated in both hybrid.bin texts, the server's and the shipped one; change
        // them together.
        byte[] bundle = TestBundle.Create(BuildSettings.BundleSigningKeyFile, GameBaseSetting.FileCryptKey, contentVersion: 7);

        // Filled by the server's request handlers while the main thread runs frames, hence a
        // concurrent queue.
        var requests = new ConcurrentQueue<string>();
        using var server = LoopbackServer.Start(app => app.Run(async context =>
        {
            string path = context.Request.Path.Value;
            requests.Enqueue(path + context.Request.QueryString.Value);
            // Only the path selects the answer; the query string is recorded but not compared.
            // Paths not listed give null, which becomes a 404 below.
            byte[] body = path switch
            {
                "/update" => Encoding.UTF8.GetBytes(row.UpdateRefused
                    ? "{\"ErrorCode\":0,\"Msg\":\"refused\"}"
                    : "{\"ErrorCode\":1,\"Data\":{\"cdn\":\"" + ServerRoot(context) + "cdn/\",\"is_show_progress\":1}}"),
                _ when path == $"/cdn/{platformName}/hybrid/hf/hybrid.bin" => "{\"version\":7}"u8.ToArray(),
                _ when path == $"/cdn/{platformName}/hybrid/hf/hf.ab" => bundle,
                _ => null,
            };
            if (body == null) context.Response.StatusCode = 404;
            else await context.Response.Body.WriteAsync(body);
        }));

        // Built only now because the server's address is known once it has started; BaseUrl ends
        // with a slash, so "update" is appended directly.
        var devSetting = new DevSetting { updateHost = server.BaseUrl + "update", emResModel = (ResModel)row.Mode };
        WriteStreamingAssets(row, streaming, platformName, bundle, devSetting);
        string persistent = App.PersistentDataPath;
        if (row.DamagedCache)
        {
            // Same layout below assetbundles as the shipped bundle, but in the persistent folder
            // and holding plain text.
            string cached = Path.Combine(persistent, "assetbundles", platformName, "hybrid", "hf", "hf.ab");
            Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
            File.WriteAllText(cached, "not a bundle");
        }

        // Capture starts before the scene loads, so the first messages are included. Disposal runs
        // in reverse: the host, then the capture, and the server last.
        using var log = Log.Capture();
        using var host = new HeadlessHost { FrameInterval = TimeSpan.FromMilliseconds(1) };
        StaticUpdatePanel panel = null;
        host.LoadScene(() =>
        {
            panel = PanelFixture.CreatePanel();
            var env = new SceneObject("GameEnvironment").AddComponent<GameEnvironment>();
            // On WebGL the record stored with the scene is in force; elsewhere the file replaces it.
            var stored = row.NoStoredDevSetting ? null : row.WebGL ? devSetting : new DevSetting { ResModel = 99 };
            env.SetBaseSettings(new GameBaseSetting { devSetting = stored });
            new SceneObject("GameMain").AddComponent<GameMain>();
        });
        RunUntilQuiet(host, log);

        // The slash after {server} restores the one that ends BaseUrl, so the update address
        // becomes "{server}/update". Null stays null.
        string Normalize(string text) => text?.Replace(server.BaseUrl, "{server}/").Replace(streaming, "{streaming}").Replace(persistent, "{persistent}");
        // Read while the host is still alive. The prompt texts are reported only at an alpha of
        // exactly 1, so a hidden or half-faded box counts as no prompt.
        return new StartupOutcome
        {
            Infos = log.Infos.Select(Normalize).ToList(),
            // First lines only: an unhandled error's stack is not part of the outcome.
            Errors = log.Errors.Select(e => Normalize(e.Split('\n')[0])).ToList(),
            Tip = panel.tip.Content,
            Spinner = panel.waitCircle.ActiveSelf,
            PromptTitle = panel.msgBox.canvasGroup.Alpha == 1f ? panel.msgBox.title.Content : null,
            PromptMessage = panel.msgBox.canvasGroup.Alpha == 1f ? Normalize(panel.msgBox.msg.Content) : null,
            PromptDetail = panel.msgBox.canvasGroup.Alpha == 1f ? Normalize(panel.msgBox.detail.Content) : null,
            StartObjects = StartProbe.FirstFrames,
            Roots = host.Loop.Roots.Select(r => r.Name).Where(n => n.StartsWith("HFInit", StringComparison.Ordinal)).ToList(),
            Requests = requests.Select(Normalize).ToList(),
            CdnUrl = Normalize(RemoteConfig.CdnUrl),
            Version = panel.version.Content,
            HotAssemblies = Tarnik.Engine.HotUpdate.HotCode.Assemblies.Select(a => a.GetName().Name).ToList(),
            ContentVersion = RemoteConfig.HybridConfigRemote?.version,
            Content = HotContent.TryGetBytes("Data/hello.txt", out var content) ? Encoding.UTF8.GetString(content.Span) : null,
        };
    }

    /// <summary>
    /// Takes host and port from the request itself, because the handler is defined before the
    /// server variable is assigned.
    /// </summary>
    private static string ServerRoot(HttpContext context) => $"http://{context.Request.Host}/";

    /// <summary>Dev_Setting.xml (unless missing), the shipped bundle and the editor's start setting.</summary>
    private static void WriteStreamingAssets(StartupCase row, string streaming, string platformName, byte[] bundle, DevSetting devSetting)
    {
        Directory.CreateDirectory(streaming);
        if (!row.DevFileMissing)
        {
            // On WebGL the file must not be read: it names a mode that would stop the start.
            int fileMode = row.WebGL ? 3 : row.Mode;
            File.WriteAllText(Path.Combine(streaming, GameBaseSetting.DevSettingFile),
                $"<Config><updateHost>{devSetting.updateHost}</updateHost><ResModel>{fileMode}</ResModel></Config>");
        }

        // The path below assetbundles matches the one the server answers under /cdn/, and the
        // bundle bytes are the same.
        string shipped = Path.Combine(streaming, "assetbundles", platformName, "hybrid", "hf", "hf.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(shipped)!);
        File.WriteAllBytes(shipped, bundle);
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(shipped)!, "hybrid.bin"), "{\"version\":7}");

        var options = new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };
        File.WriteAllText(Path.Combine(streaming, "HFInit.template.json"), JsonSerializer.Serialize(TestBundle.StartTemplate(), options));
        Directory.CreateDirectory(Path.Combine(streaming, "bin"));
        File.WriteAllBytes(Path.Combine(streaming, "bin", "TNF.dll"), TestBundle.TnfImage);
        File.WriteAllBytes(Path.Combine(streaming, "bin", "HF.dll"), TestBundle.HfImage);
        // The paths are relative to the streaming folder and must match the files written around
        // this line. The content key "Data/hello.txt" is the name Run looks up, and its value is
        // the file on disk. Version 5 differs from the bundle's 7, which tells the two sources
        // apart.
        File.WriteAllText(Path.Combine(streaming, "EditorStart.json"),
            "{\"template\":\"HFInit.template.json\",\"assemblies\":[\"bin/TNF.dll\",\"bin/HF.dll\"],"
            + "\"content\":{\"Data/hello.txt\":\"data/hello.txt\"},\"version\":5}");
        Directory.CreateDirectory(Path.Combine(streaming, "data"));
        // WriteAllText writes UTF-8 without a byte order mark, the encoding Run uses to decode the
        // content.
        File.WriteAllText(Path.Combine(streaming, "data", "hello.txt"), "你好");
    }

    /// <summary>Runs frames until nothing new was logged, shown or started for <see cref="QuietFrames"/> frames.</summary>
    private static void RunUntilQuiet(HeadlessHost host, LogCapture log)
    {
        // Bounds a start-up that never settles: after 20 s the loop just ends, and the outcome
        // shows the state reached so far.
        var limit = System.Diagnostics.Stopwatch.StartNew();
        // No count can equal -1, so the first frame always registers as a change and the loop
        // needs at least 301 frames to end as quiet.
        int quiet = 0, lines = -1, starts = -1;
        while (quiet < QuietFrames && limit.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.RunFrames(1);
            Thread.Sleep(host.FrameInterval);
            int nowLines = log.Lines.Count, nowStarts = StartProbe.FirstFrames;
            // One new log line or probe start resets the count: a line after 299 quiet frames
            // means 300 more are needed.
            quiet = nowLines == lines && nowStarts == starts ? quiet + 1 : 0;
            lines = nowLines;
            starts = nowStarts;
        }
    }
}
