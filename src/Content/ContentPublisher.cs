using Tarnik.Engine.Assets;
using Tarnik.GameLaunch;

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
        string platform = PublishPlatform.Resolve(request.Profile, request.Platform);
        string cipherKey = InputCheck.CipherKey(request.CipherKey ?? BuildSettings.FileCryptKey);

        progress?.Report("reading the hot-update assemblies");
        byte[] tnf = InputCheck.AssemblyImage(request.TnfAssembly, "TNF assembly");
        byte[] hf = InputCheck.AssemblyImage(request.HfAssembly, "HF assembly");
        ObjectTemplateNode start = TemplateSource.Read(request.StartTemplate);
        TemplateSource.CheckTypesIn(start, request.StartTemplate, new Dictionary<string, HashSet<string>>(StringComparer.OrdinalIgnoreCase)
        {
            [InputCheck.AssemblyName(tnf)] = InputCheck.TypeNames(tnf),
            [InputCheck.AssemblyName(hf)] = InputCheck.TypeNames(hf),
        });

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
        foreach (var dependency in DependencyAssemblies.Read(request.Dependencies, [InputCheck.AssemblyName(tnf), InputCheck.AssemblyName(hf)]))
        {
            string name = ContentLayout.DependencyAssetName(dependency.Name);
            names.Add(name);
            hot.AddText(name, dependency.Image);
        }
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
            hfBundle = hot.ToArray(signingKey, request.Version);
        }
        byte[] aotBundle = aot.ToArray();
        byte[] hybridConfig = JsonRecordMapper.ToJson(new HybridConfig
        {
            version = request.Version,
            reservedData = request.ReservedData,
            aotDllAbNames = [.. aotNames],
        });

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
                string shipped = Path.Combine(streaming, ContentLayout.AbRootFolderName, platform);
                output.Write(Path.Combine(shipped, ContentLayout.AotBundlePath), aotBundle);
                WriteEncryptedBundle(Path.Combine(shipped, ContentLayout.HotUpdateBundlePath));
                output.Write(Path.Combine(shipped, ContentLayout.HybridConfigPath), hybridConfig);
            }
            string served = Path.Combine(root, platform);
            output.Write(Path.Combine(served, ContentLayout.AotBundlePath), aotBundle);
            if (ContentLayout.AotBundleAtContentRoot(platform))
                output.Write(Path.Combine(root, ContentLayout.AotBundlePath), aotBundle);
            WriteEncryptedBundle(Path.Combine(served, ContentLayout.HotUpdateBundlePath));
            output.Write(Path.Combine(served, ContentLayout.HybridConfigPath), hybridConfig);
            output.Commit();
        }
        progress?.Report($"published version {request.Version} for {platform} to {root}");
    }
}
