using System.Runtime.InteropServices;
using System.Text.Json;

namespace Tarnik.Content.Checks;

/// <summary>
/// What a built Player provides to hot code: the assemblies of its runtimeconfig frameworks (taken
/// from the shared framework folders of the running dotnet) and the assemblies of its deps.json.
/// It is the one answer publish gives to whether an assembly is the game's own or the Player's.
/// </summary>
internal sealed class PlayerAssemblies
{
    private const string PlayerConfig = "Tarnik.Player.runtimeconfig.json";

    private PlayerAssemblies(string folder) => Folder = folder;

    /// <summary>The Player's folder.</summary>
    public string Folder { get; }

    /// <summary>Simple names of every assembly the Player's process can load (compared ignoring case, as the runtime binds).</summary>
    public HashSet<string> Names { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Simple names of the Player's own assemblies, those of its deps.json.</summary>
    public List<string> OwnNames { get; } = new();

    /// <summary>Files of the assemblies that exist, by simple name, for reflection over them.</summary>
    public Dictionary<string, string> Files { get; } = new(StringComparer.OrdinalIgnoreCase);

    // What could not be read, such as a framework that is not installed here.
    private readonly List<string> _problems = new();

    /// <summary>
    /// The Player built beside the tool: the tool's own folder when it holds the Player, else the
    /// Player's build folder next to the tool's in artifacts/bin.
    /// </summary>
    /// <exception cref="ContentException">Neither folder holds a Player.</exception>
    public static string DefaultFolder()
    {
        string tool = Path.GetFullPath(AppContext.BaseDirectory).TrimEnd(Path.DirectorySeparatorChar);
        string[] candidates =
        [
            tool,
            Path.GetFullPath(Path.Combine(tool, "..", "..", "Tarnik.Player", Path.GetFileName(tool))),
        ];
        foreach (var folder in candidates)
            if (File.Exists(Path.Combine(folder, PlayerConfig))) return folder;
        throw new ContentException($"No Player found beside the tool (looked for {PlayerConfig} in '{string.Join("' and '", candidates)}'); give the Player's folder with --player DIR.");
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
        var player = new PlayerAssemblies(folder);
        string config = FindConfig(folder);
        player.ReadFrameworks(config);
        player.ReadDeps(Path.Combine(folder, Path.GetFileName(config)[..^".runtimeconfig.json".Length] + ".deps.json"));
        // Every decision on what the Player provides would be wrong for the same reason.
        if (player._problems.Count > 0)
            throw new ContentException(player._problems);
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
            if (name == null) continue;
            string installed = SharedFrameworks.Find(name, version);
            if (installed == null)
            {
                _problems.Add($"The Player's framework {name} {version} is not installed in '{SharedFrameworks.Root}', so its assemblies cannot be checked.");
                continue;
            }
            foreach (var file in Directory.GetFiles(installed, "*.dll"))
                Add(Path.GetFileNameWithoutExtension(file), file);
        }
    }

    // A self-contained Player lists its runtime here too, so no framework is needed for it.
    private void ReadDeps(string deps)
    {
        if (!File.Exists(deps))
        {
            _problems.Add($"The Player has no '{Path.GetFileName(deps)}' in '{Folder}', so its own assemblies are unknown.");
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
                    string file = Path.Combine(Folder, Path.GetFileName(asset.Name));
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
