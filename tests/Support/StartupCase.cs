namespace Tarnik.Testing;

/// <summary>
/// One row of the start-up decision: the resource mode, the build flags, the engine's identifier,
/// what the servers answer, whether the scene stores developer settings (read on WebGL) and whether
/// the cache holds a damaged hf.ab.
/// </summary>
public sealed record StartupCase(
    int Mode,
    bool WebGL,
    bool Editor,
    bool Hybrid,
    bool DevFileMissing = false,
    bool UpdateRefused = false,
    string Identifier = "",
    bool NoStoredDevSetting = false,
    bool DamagedCache = false)
{
    public string[] ToArgs() =>
    [
        "--mode", Mode.ToString(), "--webgl", WebGL.ToString(), "--editor", Editor.ToString(), "--hybrid", Hybrid.ToString(),
        "--dev-file-missing", DevFileMissing.ToString(), "--update-refused", UpdateRefused.ToString(), "--identifier", Identifier,
        "--no-stored-dev-setting", NoStoredDevSetting.ToString(), "--damaged-cache", DamagedCache.ToString(),
    ];

    public static StartupCase Parse(string[] args)
    {
        var values = new Dictionary<string, string>();
        for (int i = 0; i + 1 < args.Length; i += 2) values[args[i]] = args[i + 1];
        bool Flag(string name) => values.TryGetValue(name, out var v) && bool.Parse(v);
        return new StartupCase(int.Parse(values["--mode"]), Flag("--webgl"), Flag("--editor"), Flag("--hybrid"),
            Flag("--dev-file-missing"), Flag("--update-refused"), values.GetValueOrDefault("--identifier", ""), Flag("--no-stored-dev-setting"),
            Flag("--damaged-cache"));
    }
}

/// <summary>What one run showed, with the server's URL written as "{server}/" and the streaming assets folder as "{streaming}".</summary>
public sealed class StartupOutcome
{
    public List<string> Infos { get; set; } = new();
    public List<string> Errors { get; set; } = new();
    public string Tip { get; set; }
    public bool Spinner { get; set; }
    public string PromptTitle { get; set; }
    public string PromptMessage { get; set; }
    public string PromptDetail { get; set; }
    public int StartObjects { get; set; }
    public List<string> Roots { get; set; } = new();
    public List<string> Requests { get; set; } = new();
    public string CdnUrl { get; set; }
    public string Version { get; set; }
    public List<string> HotAssemblies { get; set; } = new();
    public long? ContentVersion { get; set; }
    public string Content { get; set; }
}
