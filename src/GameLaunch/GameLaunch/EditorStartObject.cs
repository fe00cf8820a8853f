using System.Text.Json;
using Tarnik.Engine;
using Tarnik.Engine.Assets;
using Tarnik.Engine.HotUpdate;

namespace Tarnik.GameLaunch;

/// <summary>
/// The editor's start object: the game's start template, whose component types come from the
/// hot-update assemblies loaded straight from their build output, so game code runs without
/// packing a bundle. The file "EditorStart.json" in the streaming assets names them:
/// <code>
/// { "template": "HFInit.template.json", "assemblies": [ "TNF.dll", "HF.dll" ],
///   "content": { "Assets/Data/Table.bytes": "data/table.bytes" }, "version": 3 }
/// </code>
/// Relative paths are taken from that file's folder; the assemblies load in the order given.
/// The optional "content" map names the files <see cref="HotContent"/> serves by content name, as a
/// bundle serves its assets; the optional "version" is the content version of
/// <see cref="RemoteConfig.HybridConfigRemote"/> (0 when not given) unless one is set already.
/// Both files are read with the template options, as the content tools read the template.
/// </summary>
/// <remarks>
/// Like a template asset, the object is built once and kept dormant below an inactive object that
/// survives scene loads; the start-up copies it into the scene.
/// </remarks>
internal static class EditorStartObject
{
    public const string SettingFile = "EditorStart.json";

    private static SceneObject s_template;

    /// <summary>The dormant start object, built on first use.</summary>
    /// <exception cref="InvalidDataException">The setting file or the template is not valid.</exception>
    public static SceneObject Template
    {
        get
        {
            if (!SceneObject.IsAlive(s_template)) s_template = Build();
            return s_template;
        }
    }

    private static SceneObject Build()
    {
        string settingPath = Path.GetFullPath(Path.Combine(GameEnvironment.StreamingAssetsPath, SettingFile));
        string folder = Path.GetDirectoryName(settingPath);
        var setting = Read<Setting>(settingPath);
        if (string.IsNullOrEmpty(setting.Template))
            throw new InvalidDataException($"{settingPath} names no template.");
        HotContent.UseFiles(ContentFiles(setting, settingPath, folder));
        RemoteConfig.HybridConfigRemote ??= new HybridConfig { version = setting.Version ?? 0, aotDllAbNames = [] };
        foreach (string assembly in setting.Assemblies ?? [])
            HotCode.Load(File.ReadAllBytes(Path.GetFullPath(assembly, folder)));

        string templatePath = Path.GetFullPath(setting.Template, folder);
        var root = Read<ObjectTemplateNode>(templatePath);
        bool active = root.Active;
        root.Active = false; // nothing of it wakes while it is built
        var obj = new ObjectTemplate(templatePath, root).Instantiate();
        root.Active = active;

        var holder = new SceneObject("EditorStartTemplate");
        holder.SetActive(false);
        holder.KeepAcrossLoads();
        obj.SetParent(holder);
        obj.SetActive(active);
        return obj;
    }

    private static Dictionary<string, string> ContentFiles(Setting setting, string settingPath, string folder)
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, path) in setting.Content ?? [])
        {
            if (string.IsNullOrEmpty(path))
                throw new InvalidDataException($"{settingPath} names no file for the content '{name}'.");
            files[name] = Path.GetFullPath(path, folder);
        }
        return files;
    }

    private static T Read<T>(string path) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllBytes(path), TemplateJson.Model)
                ?? throw new InvalidDataException($"{path} is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not valid: {e.Message}", e);
        }
    }

    private sealed class Setting
    {
        public string Template { get; set; }
        public string[] Assemblies { get; set; }
        public Dictionary<string, string> Content { get; set; }
        public long? Version { get; set; }
    }
}
