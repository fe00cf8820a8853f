/*
 * Checks what a game start logs, prompts, requests and launches for a table of resource modes and
 * build flags. Each table row pairs the arguments of a case program with the outcome expected from
 * it. The first test to ask for a result launches a process for every row, and each test then
 * awaits the task stored under its row's name. The process writes its outcome as JSON, which is
 * read back and compared field by field, so a row states what must be absent as well as what must
 * appear.
 */
using System.Text.Json;
using Xunit;

namespace Tarnik.GameLaunch.Tests.Startup;

/// <summary>
/// The start-up decision by resource mode and build flags. The flags are fixed once per process,
/// so each row runs from the boot component to the end in its own process (tests/StartupCases);
/// all rows start together on first use.
/// </summary>
public class DecisionTableTests
{
    private const string EditorLine = "LoadDev emResModel == ResModel.EditorResMode";
    private const string LocalLine = "LoadDev emResModel == ResModel.LocalBundleModel";
    private const string Started = "StartProbe first frame";
    private const string Done = "UpdateRequest完成.";
    /// <summary>
    /// Like HybridText, this is expected both as the logged error and as the prompt message, so a
    /// row fails if the two texts differ.
    /// </summary>
    private const string WebGlText = "WebGL 不支持LocalBundle 模式!, 可以用UpdateBundle本地资源服务器代替";
    private const string HybridText = "非编辑器下，一定需要走Hybrid更新!";
    /// <summary>
    /// The braces are literal text, not interpolation. Nothing here replaces them, so the outcome
    /// must already carry {streaming}, {server} and {persistent} in place of the real folders and
    /// address.
    /// </summary>
    private const string Streaming = "{streaming}/assetbundles/android/";
    /// <summary>
    /// Written without the namespace, as the prompt detail and the cause line expect it; the
    /// unhandled-exception line of the same row puts "System." in front.
    /// </summary>
    private const string NoDevSetting = "InvalidOperationException: No developer settings are in force: the base settings hold no devSetting.";
    private const string MissingDevFile = "Could not find file '{streaming}/Dev_Setting.xml'.";
    private const string Cdn = "{server}/cdn/android/";
    /// <summary>
    /// Static fields are initialised in textual order, so this must stay above s_requestLine and
    /// s_rows; moved below them, it would be null when they are built.
    /// </summary>
    private static readonly string s_update = "/update?appid=" + BuildSettings.FallbackIdentifier + "&appver=1.0.0";
    /// <summary>
    /// One log entry that contains a line break. It ends with s_update, so the row with its own
    /// identifier can swap the appid here and in Requests with the same Replace.
    /// </summary>
    private static readonly string s_requestLine = "RequestUpdateInfoConfig: UpdateBundleModel, IsSdkLogin: False\nURL: {server}" + s_update;

    /// <summary>
    /// The first number of a case is the resource mode: 0 editor, 1 local bundle, 2 update, 3
    /// unknown. Names must be unique because they are the keys of s_runs. An expectation left out
    /// is still checked, against its empty default.
    /// </summary>
    private static readonly Row[] s_rows =
    [
        new("editor mode in the editor: start object", new(0, WebGL: false, Editor: true, Hybrid: false),
            Infos: [EditorLine, Started], StartObjects: 1, Roots: ["HFInit"], ContentVersion: 5, Content: "你好"),
        new("editor mode in a player: log line only", new(0, WebGL: false, Editor: false, Hybrid: true),
            Infos: [EditorLine]),
        new("editor mode on WebGL: the stored settings, not the file", new(0, WebGL: true, Editor: false, Hybrid: true),
            Infos: [EditorLine]),
        new("local bundle on WebGL: fatal", new(1, WebGL: true, Editor: false, Hybrid: true),
            Errors: [WebGlText], Prompt: WebGlText),
        new("local bundle with hot update: shipped bundle started", new(1, WebGL: false, Editor: false, Hybrid: true),
            Infos: [LocalLine, Started], StartObjects: 1, Roots: ["HFInit"], CdnUrl: Streaming, ContentVersion: 7),
        new("local bundle in the editor without hot update: start object", new(1, WebGL: false, Editor: true, Hybrid: false),
            Infos: [LocalLine, Started], StartObjects: 1, Roots: ["HFInit"], CdnUrl: Streaming, ContentVersion: 5, Content: "你好"),
        new("local bundle in a player without hot update: fatal", new(1, WebGL: false, Editor: false, Hybrid: false),
            Infos: [LocalLine], Errors: [HybridText], Prompt: HybridText, CdnUrl: Streaming),
        new("update in the editor: start object", new(2, WebGL: false, Editor: true, Hybrid: false),
            Infos: [s_requestLine, Done, Started], StartObjects: 1, Roots: ["HFInit"], Requests: [s_update], CdnUrl: Cdn,
            ContentVersion: 5, Content: "你好"),
        new("update in a player without hot update: the player's fallback object", new(2, WebGL: false, Editor: false, Hybrid: false),
            Infos: [s_requestLine, Done], Errors: ["hfInit失败."], Roots: ["HFInitExceptionObject", "HFInitExceptionObject"],
            Requests: [s_update], CdnUrl: Cdn),
        new("update in a player with hot update: bundle updated and started", new(2, WebGL: false, Editor: false, Hybrid: true),
            Infos: [s_requestLine, Done, "远程hf.ab版本:7", "更新hf........", Started], StartObjects: 1, Roots: ["HFInit"],
            Requests: [s_update, "/cdn/android/hybrid/hf/hybrid.bin", "/cdn/android/hybrid/hf/hf.ab?v=7"], CdnUrl: Cdn, Version: "ver:7",
            ContentVersion: 7),
        new("update on WebGL: never downloads, starts from the cache", new(2, WebGL: true, Editor: false, Hybrid: true),
            Infos: [s_requestLine, Done, "远程hf.ab版本:7"], Errors: ["缓存hf bundle不存在!"], Prompt: "缓存hf bundle不存在!",
            Requests: [s_update, "/cdn/webgl/hybrid/hf/hybrid.bin"], CdnUrl: "{server}/cdn/webgl/", Version: "ver:7", ContentVersion: 7),
        new("update on WebGL: a damaged cache is told, never a spinner", new(2, WebGL: true, Editor: false, Hybrid: true, DamagedCache: true),
            Infos: [s_requestLine, Done, "远程hf.ab版本:7"],
            Errors: ["缓存hf.ab 无法使用 path = {persistent}/assetbundles/webgl/hybrid/hf/hf.ab; does not decrypt with the bundle key"],
            Prompt: "hf.ab 内容已损坏!", Detail: "does not decrypt with the bundle key",
            Requests: [s_update, "/cdn/webgl/hybrid/hf/hybrid.bin"], CdnUrl: "{server}/cdn/webgl/", Version: "ver:7", ContentVersion: 7),
        new("WebGL without stored developer settings: start failed with the cause", new(2, WebGL: true, Editor: false, Hybrid: true,
                NoStoredDevSetting: true),
            Errors: ["游戏启动失败!", "原因: " + NoDevSetting, "Unhandled exception: System." + NoDevSetting], Prompt: "游戏启动失败!", Detail: NoDevSetting),
        new("unknown mode: fatal with its number", new(3, WebGL: false, Editor: false, Hybrid: true),
            Errors: ["未知资源模式：ResModel = 3"], Prompt: "未知资源模式：ResModel = 3"),
        new("developer settings missing: start failed", new(2, WebGL: false, Editor: false, Hybrid: true, DevFileMissing: true),
            Errors: ["请求失败 url = {streaming}/Dev_Setting.xml; Error = " + MissingDevFile, "游戏启动失败!"],
            Prompt: "加载包里的DevSettingFile.xml失败", Detail: MissingDevFile),
        new("update refused: the start failed with the server's message", new(2, WebGL: false, Editor: false, Hybrid: true, UpdateRefused: true),
            Infos: [s_requestLine], Errors: ["RequestUpdateInfoConfig 失败!", "游戏启动失败!", "原因: refused"], Prompt: "游戏启动失败!", Detail: "refused",
            Requests: [s_update]),
        new("the engine's identifier goes into the request", new(2, WebGL: false, Editor: false, Hybrid: true, UpdateRefused: true,
                Identifier: "com.tarnik.engine"),
            Infos: [s_requestLine.Replace(BuildSettings.FallbackIdentifier, "com.tarnik.engine")],
            Errors: ["RequestUpdateInfoConfig 失败!", "游戏启动失败!", "原因: refused"], Prompt: "游戏启动失败!", Detail: "refused",
            Requests: [s_update.Replace(BuildSettings.FallbackIdentifier, "com.tarnik.engine")]),
    ];

    /// <summary>
    /// ToDictionary starts all the tasks in one pass. A process that fails faults only its own
    /// row's task, but a duplicate name throws inside the factory, and Lazy keeps that exception,
    /// so every row would then fail.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Task<StartupOutcome>>> s_runs =
        new(() => s_rows.ToDictionary(r => r.Name, r => Task.Run(() => RunCase(r.Case))));

    /// <summary>
    /// Only names are handed to the theory: Row is private and could not be a parameter of a public
    /// test method.
    /// </summary>
    public static TheoryData<string> Rows => new(s_rows.Select(r => r.Name));

    [Theory]
    [MemberData(nameof(Rows))]
    public async Task EachRowLogsPromptsAndStartsAsDecided(string name)
    {
        var row = s_rows.Single(r => r.Name == name);
        // Awaiting rethrows the exception from RunCase, so a crashed case program is reported
        // under the row it belongs to.
        var outcome = await s_runs.Value[name];

        // Download progress lines come at most once a second, so their number is not fixed.
        Assert.Equal(["游戏初始化......", .. row.Infos ?? []], outcome.Infos.Where(l => !l.StartsWith("下载hf.ab ", StringComparison.Ordinal)));
        // Compared in full and in order, so a row that lists no errors fails on any logged error.
        Assert.Equal(row.Errors ?? [], outcome.Errors);
        Assert.Equal(row.Prompt == null ? null : "严重错误", outcome.PromptTitle);
        Assert.Equal(row.Prompt, outcome.PromptMessage);
        // Without a Prompt, title, message and detail must all be null. With a Prompt but no
        // Detail, as for local bundle on WebGL, the detail must be empty rather than null.
        Assert.Equal(row.Prompt == null ? null : row.Detail ?? "", outcome.PromptDetail);
        Assert.Equal(row.StartObjects, outcome.StartObjects);
        Assert.Equal(row.Roots ?? [], outcome.Roots);
        Assert.Equal(row.Requests ?? [], outcome.Requests);
        Assert.Equal(row.CdnUrl, outcome.CdnUrl);
        Assert.Equal(row.Version ?? "", outcome.Version);
        // Derived from StartObjects: 1 expects TNF and then HF, 0 expects none. The
        // fallback-object row has two roots but no start object, so it expects none.
        Assert.Equal(row.StartObjects == 1 ? ["TNF", "HF"] : [], outcome.HotAssemblies);
        // Independent of a successful start: the WebGL row with no cached bundle expects 7
        // although nothing is started.
        Assert.Equal(row.ContentVersion, outcome.ContentVersion);
        Assert.Equal(row.Content, outcome.Content);
        // The tip and the spinner are the same for every row, including those that end in a fatal
        // prompt.
        Assert.Equal("启动游戏", outcome.Tip);
        Assert.True(outcome.Spinner);
    }

    /// <summary>
    /// Blocks its thread until the process has ended, which is why s_runs wraps each call in
    /// Task.Run.
    /// </summary>
    private static StartupOutcome RunCase(StartupCase row)
    {
        string dll = CaseProgramPath();
        var result = ProcessRunner.RunDll(dll, row.ToArgs());
        // Checked before parsing, so a crash shows the command line and the process's error text
        // instead of a JSON error.
        if (result.ExitCode != 0)
            throw new InvalidOperationException($"{dll} {string.Join(' ', row.ToArgs())} exited with {result.ExitCode}: {result.Error}");
        // The whole output must be a single JSON document; any stray text printed by the case
        // program would make this throw.
        return JsonSerializer.Deserialize<StartupOutcome>(result.Output);
    }

    /// <summary>The case program's build output beside this project's: artifacts/bin/StartupCases/(configuration).</summary>
    private static string CaseProgramPath()
    {
        // The last folder name is the configuration and is reused for the other project: from
        // bin/X/debug, two levels up is bin, giving bin/StartupCases/debug. The case program must
        // therefore be built in the same configuration as the tests.
        var own = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        return Path.Combine(own.Parent!.Parent!.FullName, "StartupCases", own.Name, "Tarnik.StartupCases.dll");
    }

    /// <summary>
    /// Null lists stand for empty ones and a null Version for an empty string, while a null CdnUrl,
    /// ContentVersion or Content must be matched by null in the outcome.
    /// </summary>
    private sealed record Row(
        string Name,
        StartupCase Case,
        string[] Infos = null,
        string[] Errors = null,
        string Prompt = null,
        string Detail = null,
        int StartObjects = 0,
        string[] Roots = null,
        string[] Requests = null,
        string CdnUrl = null,
        string Version = null,
        long? ContentVersion = null,
        string Content = null);
}
