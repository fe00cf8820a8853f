using System.Runtime.InteropServices;
using System.Text.Json;

namespace Tarnik.Content.Checks;

/// <summary>
/// What a Player provides to hot code: the assemblies of its runtime frameworks (taken from the
/// shared framework folders of the running dotnet) and its own assemblies, read from a built Player
/// (its runtimeconfig and deps.json) or from the list the build writes beside the tool for the
/// Player that ships (<see cref="ShippedListName"/>). It is the one answer publish gives to whether
/// an assembly is the game's own or the Player's.
/// </summary>
internal sealed class PlayerAssemblies
{
    private const string PlayerConfig = "Tarnik.Player.runtimeconfig.json";

    /// <summary>The list of what a Release Player without DevLaunch provides, beside the tool and in its package.</summary>
    public const string ShippedListName = "player-assemblies.txt";

    private PlayerAssemblies(string description) => Description = description;

    /// <summary>Which Player this is, for messages: "the Player in 'DIR'".</summary>
    public string Description { get; }

    /// <summary>Simple names of every assembly the Player's process can load (compared ignoring case, as the runtime binds).</summary>
    public HashSet<string> Names { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Simple names of the Player's own assemblies, those of its deps.json.</summary>
    public List<string> OwnNames { get; } = new();

    /// <summary>Files of the assemblies that exist, by simple name, for reflection over them.</summary>
    public Dictionary<string, string> Files { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The key the Player checks bundle signatures with (base64 SubjectPublicKeyInfo), or null when it cannot be read.</summary>
    public string SigningPublicKey { get; private set; }

    // What could not be read, such as a framework that is not installed here.
    private readonly List<string> _problems = new();

    /// <summary>
    /// What the Player that ships provides, from the list beside the tool; its own assemblies are
    /// reflected from the tool's copies where the tool has them (the engine and the shell).
    /// </summary>
    /// <exception cref="ContentException">The list is missing or not readable, or names a framework not installed here.</exception>
    public static PlayerAssemblies Shipped()
    {
        string tool = Path.TrimEndingDirectorySeparator(Path.GetFullPath(AppContext.BaseDirectory));
        string list = Path.Combine(tool, ShippedListName);
        if (!File.Exists(list))
            throw new ContentException($"No {ShippedListName} beside the tool in '{tool}', which lists what the shipped Player gives hot code; give the Player's folder with --player DIR.");
        var player = new PlayerAssemblies($"the Release Player of '{list}'") { SigningPublicKey = BuildSettings.BundleSigningPublicKey };
        foreach (var raw in File.ReadAllLines(list))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (parts)
            {
                case ["framework", var name, var version]:
                    player.AddFramework(name, version);
                    break;
                case ["assembly", var name]:
                    player.OwnNames.Add(name);
                    string file = Path.Combine(tool, name + ".dll");
                    player.Add(name, File.Exists(file) ? file : null);
                    break;
                default:
                    throw new ContentException($"The line '{line}' of '{list}' is neither 'framework NAME VERSION' nor 'assembly NAME'.");
            }
        }
        if (player._problems.Count > 0)
            throw new ContentException(player._problems);
        return player;
    }

    /// <summary>Reads the Player in <paramref name="folder"/>.</summary>
    /// <exception cref="ContentException">
    /// The folder does not exist, holds no single runtimeconfig, or not all of its assemblies can be
    /// known (a framework not installed here, no deps.json); <see cref="ContentException.Problems"/> lists each problem.
    /// </exception>
    public static PlayerAssemblies Read(string folder)
    {
        folder = Path.GetFullPath(folder);
        if (!Directory.Exists(folder))
            throw new ContentException($"The Player folder '{folder}' does not exist.");
        var player = new PlayerAssemblies($"the Player in '{folder}'");
        string config = FindConfig(folder);
        player.ReadFrameworks(config);
        player.ReadDeps(folder, Path.Combine(folder, Path.GetFileName(config)[..^".runtimeconfig.json".Length] + ".deps.json"));
        // Every decision on what the Player provides would be wrong for the same reason.
        if (player._problems.Count > 0)
            throw new ContentException(player._problems);
        player.SigningPublicKey = player.Files.TryGetValue("Tarnik.Engine", out var engine) ? BuiltSetting.Read(engine, "BundleSigningPublicKey") : null;
        return player;
    }

    private static string FindConfig(string folder)
    {
        var configs = Directory.GetFiles(folder, "*.runtimeconfig.json");
        if (configs.Length == 1) return configs[0];
        string player = Path.Combine(folder, PlayerConfig);
        if (File.Exists(player)) return player;
        throw new ContentException(configs.Length == 0
            ? $"The Player folder '{folder}' holds no *.runtimeconfig.json; is it a built Player?"
            : $"The Player folder '{folder}' holds {configs.Length} runtimeconfig files and none is {PlayerConfig}.");
    }

    private void ReadFrameworks(string config)
    {
        using var json = ParseJson(config);
        if (!json.RootElement.TryGetProperty("runtimeOptions", out var options)) return;
        var frameworks = new List<JsonElement>();
        if (options.TryGetProperty("framework", out var single)) frameworks.Add(single);
        if (options.TryGetProperty("frameworks", out var list) && list.ValueKind == JsonValueKind.Array) frameworks.AddRange(list.EnumerateArray());
        foreach (var framework in frameworks)
        {
            string name = framework.TryGetProperty("name", out var n) ? n.GetString() : null;
            string version = framework.TryGetProperty("version", out var v) ? v.GetString() : null;
            if (name != null) AddFramework(name, version);
        }
    }

    private void AddFramework(string name, string version)
    {
        string installed = SharedFrameworks.Find(name, version);
        if (installed == null)
        {
            _problems.Add($"The Player's framework {name} {version} is not installed in '{SharedFrameworks.Root}', so its assemblies cannot be checked.");
            return;
        }
        foreach (var file in Directory.GetFiles(installed, "*.dll"))
            Add(Path.GetFileNameWithoutExtension(file), file);
    }

    // A self-contained Player lists its runtime here too, so no framework is needed for it.
    private void ReadDeps(string folder, string deps)
    {
        if (!File.Exists(deps))
        {
            _problems.Add($"The Player has no '{Path.GetFileName(deps)}' in '{folder}', so its own assemblies are unknown.");
            return;
        }
        using var json = ParseJson(deps);
        if (!json.RootElement.TryGetProperty("targets", out var targets)) return;
        foreach (var target in targets.EnumerateObject())
            foreach (var library in target.Value.EnumerateObject())
            {
                if (!library.Value.TryGetProperty("runtime", out var runtime)) continue;
                foreach (var asset in runtime.EnumerateObject())
                {
                    string name = Path.GetFileNameWithoutExtension(asset.Name);
                    OwnNames.Add(name);
                    string file = Path.Combine(folder, Path.GetFileName(asset.Name));
                    Add(name, File.Exists(file) ? file : null);
                }
            }
    }

    private void Add(string name, string file)
    {
        Names.Add(name);
        if (file != null) Files[name] = file;
    }

    private static JsonDocument ParseJson(string path)
    {
        try { return JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentException($"The Player file '{path}' is not valid JSON: {e.Message}", e); }
    }

    /// <summary>The shared framework folders of the running dotnet.</summary>
    private static class SharedFrameworks
    {
        // .../shared/Microsoft.NETCore.App/<version>/ → .../shared
        public static readonly string Root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", ".."));

        /// <summary>
        /// The folder of framework <paramref name="name"/>: the lowest installed version at or above
        /// <paramref name="version"/> within its major version, else the nearest installed one.
        /// </summary>
        public static string Find(string name, string version)
        {
            string folder = Path.Combine(Root, name);
            if (!Directory.Exists(folder)) return null;
            var installed = Directory.GetDirectories(folder)
                .Select(d => (Folder: d, Version: ParseVersion(Path.GetFileName(d))))
                .Where(d => d.Version != null)
                .OrderBy(d => d.Version)
                .ToList();
            if (installed.Count == 0) return null;
            var wanted = ParseVersion(version) ?? installed[^1].Version;
            var fit = installed.FirstOrDefault(d => d.Version >= wanted && d.Version.Major == wanted.Major);
            if (fit.Folder != null) return fit.Folder;
            return installed.OrderBy(d => Math.Abs(d.Version.Major - wanted.Major)).ThenByDescending(d => d.Version).First().Folder;
        }

        private static Version ParseVersion(string text)
        {
            if (text == null) return null;
            int dash = text.IndexOf('-');
            return Version.TryParse(dash >= 0 ? text[..dash] : text, out var v) ? v : null;
        }
    }
}
