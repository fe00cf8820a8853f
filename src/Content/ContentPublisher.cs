using System.Text.Json.Nodes;
using Tarnik.Content.Checks;
using Tarnik.Engine.Assets;

namespace Tarnik.Content;

/// <summary>
/// publish: writes one content version. hf.ab holds the two hot-update assemblies, the start
/// object template and any extra assets, signed and then encrypted; aot.ab holds the metadata
/// images of the AOT assemblies, unencrypted; hybrid.bin names the version and the AOT images.
/// Every input is read and checked before anything is written, and the outputs are moved into
/// place only once all are written, hybrid.bin last, so a client never sees a version whose
/// bundle is missing. The streaming-assets copy carries hybrid.bin too, so that a game started
/// from the shipped bundle can learn its version and AOT names.
/// </summary>
public static class ContentPublisher
{
    public static void Publish(PublishRequest request, IProgress<string> progress = null)
    {
        if (string.IsNullOrWhiteSpace(request.Root)) throw new ContentException("No content root folder given.");
        string platform = ContentLayout.CheckPlatform(request.Platform);
        string cipherKey = InputCheck.CipherKey(request.CipherKey ?? BuildSettings.FileCryptKey);

        progress?.Report("reading the hot-update assemblies");
        byte[] tnf = InputCheck.AssemblyImage(request.TnfAssembly, "TNF assembly");
        byte[] hf = InputCheck.AssemblyImage(request.HfAssembly, "HF assembly");
        ObjectTemplateNode start = TemplateSource.Read(request.StartTemplate);
        progress?.Report("checking the hot code and the start template against the Player");
        PublishCheck.Run([new("TNF assembly", InputCheck.AssemblyName(tnf), tnf), new("HF assembly", InputCheck.AssemblyName(hf), hf)],
            start, request.PlayerFolder ?? PlayerAssemblies.DefaultFolder());

        progress?.Report($"reading {request.AotAssemblies.Count} AOT assemblies");
        var aotNames = new List<string>();
        var aot = new AssetBundleWriter();
        foreach (var path in request.AotAssemblies)
        {
            byte[] image = InputCheck.AssemblyImage(path, "AOT assembly");
            string name = Path.GetFileName(path);
            if (aotNames.Contains(name)) throw new ContentException($"The AOT assembly '{name}' is given twice.");
            aotNames.Add(name);
            aot.AddText(ContentLayout.AotAssetPrefix + name, image);
        }

        var hot = new AssetBundleWriter()
            .AddText(ContentLayout.TnfAssetName, tnf)
            .AddText(ContentLayout.HfAssetName, hf)
            .AddTemplate(ContentLayout.StartObjectAssetName, start);
        var names = new HashSet<string>(StringComparer.Ordinal) { ContentLayout.TnfAssetName, ContentLayout.HfAssetName, ContentLayout.StartObjectAssetName };
        foreach (var (name, path) in request.ExtraAssets)
        {
            BundlePacker.CheckName(name, names);
            var file = InputCheck.ExistingFile(path, $"file of asset '{name}'");
            progress?.Report($"reading {name} ({new FileInfo(file).Length / 1e6:0.#} MB)");
            hot.AddText(name, File.ReadAllBytes(file));
        }

        byte[] hfBundle;
        using (var signingKey = SigningKey.Load(request.SigningKeyFile ?? SigningKey.DefaultPath))
        {
            if (!SigningKey.MatchesBuild(signingKey))
                progress?.Report("warning: the signing key is not the pair of this build's BundleSigningPublicKey; a Player of this build refuses the bundle");
            progress?.Report("writing and signing hf.ab");
            hfBundle = hot.ToArray(signingKey);
        }
        byte[] aotBundle = aot.ToArray();
        byte[] hybridConfig = HybridConfigJson(request.Version, request.ReservedData, aotNames);

        progress?.Report($"encrypting hf.ab ({hfBundle.Length / 1e6:0.00} MB) and writing the outputs");
        string root = Path.GetFullPath(request.Root);
        using (var output = new StagedOutput(Path.Combine(root, platform)))
        {
            void WriteEncryptedBundle(string path)
            {
                using var stream = output.Create(path);
                Tarnik.GameLaunch.Utility.EncryptTo(stream, hfBundle, cipherKey);
            }

            if (request.StreamingAssets != null)
            {
                string streaming = Path.GetFullPath(request.StreamingAssets);
                output.Write(ContentLayout.StreamingFile(streaming, platform, ContentLayout.AotBundlePath), aotBundle);
                WriteEncryptedBundle(ContentLayout.StreamingFile(streaming, platform, ContentLayout.HotUpdateBundlePath));
                output.Write(ContentLayout.StreamingFile(streaming, platform, ContentLayout.HybridConfigPath), hybridConfig);
            }
            output.Write(ContentLayout.ServerFile(root, platform, ContentLayout.AotBundlePath), aotBundle);
            if (platform == "webgl")
                output.Write(Path.Combine(root, ContentLayout.AotBundlePath), aotBundle); // WebGL fetches aot.ab from the content root itself.
            WriteEncryptedBundle(ContentLayout.ServerFile(root, platform, ContentLayout.HotUpdateBundlePath));
            output.Write(ContentLayout.ServerFile(root, platform, ContentLayout.HybridConfigPath), hybridConfig);
            output.Commit();
        }
        progress?.Report($"published version {request.Version} for {platform} to {root}");
    }

    /// <summary>The hybrid.bin text: version, reservedData and aotDllAbNames, UTF-8 JSON without a byte-order mark.</summary>
    public static byte[] HybridConfigJson(long version, string reservedData, IReadOnlyList<string> aotNames)
    {
        var names = new JsonArray();
        foreach (var name in aotNames) names.Add(name);
        var json = new JsonObject
        {
            ["version"] = version,
            ["reservedData"] = reservedData,
            ["aotDllAbNames"] = names,
        };
        return System.Text.Encoding.UTF8.GetBytes(json.ToJsonString());
    }
}
