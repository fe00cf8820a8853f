using System.Security.Cryptography;
using Tarnik.Content.Checks;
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
/// from the shipped bundle can learn its version and AOT names. A version already published at
/// the root is replaced only by the same content (then nothing is written) or with
/// <see cref="PublishRequest.Force"/>. Publishes to one root take turns (<see cref="PublishLock"/>).
/// </summary>
public static class ContentPublisher
{
    public static void Publish(PublishRequest request, IProgress<string> progress = null)
    {
        if (string.IsNullOrWhiteSpace(request.Root)) throw new ContentException("No content root folder given.");
        if (request.Version < 0) throw new ContentException($"The version {request.Version} is negative.");
        string root = Path.GetFullPath(request.Root);
        if (File.Exists(root)) throw new ContentException($"The content root '{root}' is a file, not a folder.");
        if (File.Exists(request.StreamingAssets))
            throw new ContentException($"The streaming assets folder '{Path.GetFullPath(request.StreamingAssets)}' is a file, not a folder.");
        DevelopmentSigningKey.Check(BuildSettings.BundleSigningPublicKey, request.AllowDevelopmentSigningKey);
        string platform = PublishPlatform.Resolve(request.Profile, request.Platform);
        string cipherKey = InputCheck.CipherKey(request.CipherKey ?? BuildSettings.FileCryptKey);

        progress?.Report("reading the hot-update assemblies");
        byte[] tnf = InputCheck.AssemblyImage(request.TnfAssembly, "TNF assembly");
        byte[] hf = InputCheck.AssemblyImage(request.HfAssembly, "HF assembly");
        ObjectTemplateNode start = TemplateSource.Read(request.StartTemplate);
        // What the Player provides is not packed: the same answer for the dependencies and the checks.
        var player = request.PlayerFolder == null ? PlayerAssemblies.Shipped() : PlayerAssemblies.Read(request.PlayerFolder);
        string tnfName = InputCheck.AssemblyName(tnf), hfName = InputCheck.AssemblyName(hf);
        var dependencies = DependencyAssemblies.Read(request.Dependencies, [tnfName, hfName], player);
        progress?.Report("checking the hot code and the start template against the Player");
        PublishCheck.Run([.. dependencies.Select(d => new HotAssembly(HotAssembly.DependencyWhat, d.Name, d.Image)),
            new("TNF assembly", tnfName, tnf), new("HF assembly", hfName, hf)],
            start, player);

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
        foreach (var dependency in dependencies)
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
            byte[] bytes = File.ReadAllBytes(file);
            InputCheck.SoundAsset(name, bytes, file);
            hot.AddText(name, bytes);
        }

        byte[] aotBundle = aot.ToArray();
        var config = new HybridConfig
        {
            version = request.Version,
            reservedData = request.ReservedData,
            aotDllAbNames = [.. aotNames],
        };
        // The Player reads a hybrid.bin of at most ShellFetchMaxBytes: a larger one would fail on every start.
        int announcement = JsonRecordMapper.ToJson(new HybridConfig
        {
            version = config.version, reservedData = config.reservedData, aotDllAbNames = config.aotDllAbNames,
            hfSize = long.MaxValue, hfSha256 = new string('0', 64), hfChunksSha256 = new string('0', 64),
        }).Length;
        if (announcement > BuildSettings.ShellFetchMaxBytes)
            throw new ContentException($"hybrid.bin would take {announcement} bytes, more than the {BuildSettings.ShellFetchMaxBytes} a Player reads (ShellFetchMaxBytes); shorten the reservedData.");
        string served = Path.Combine(root, platform);
        string[] servedAot = ContentLayout.AotBundleAtContentRoot(platform)
            ? [Path.Combine(served, ContentLayout.AotBundlePath), Path.Combine(root, ContentLayout.AotBundlePath)]
            : [Path.Combine(served, ContentLayout.AotBundlePath)];
        string shipped = request.StreamingAssets == null ? null
            : Path.Combine(Path.GetFullPath(request.StreamingAssets), ContentLayout.AbRootFolderName, platform);
        string[] shippedAot = shipped == null ? [] : [Path.Combine(shipped, ContentLayout.AotBundlePath)];

        using var signingKey = SigningKey.Load(request.SigningKeyFile ?? SigningKey.DefaultPath);
        if (!SigningKey.Matches(signingKey, player.SigningPublicKey ?? BuildSettings.BundleSigningPublicKey))
            progress?.Report($"warning: the signing key is not the pair of the BundleSigningPublicKey of {player.Description}; that Player refuses the bundle");
        progress?.Report("writing and signing hf.ab");
        byte[] hfBundle = hot.ToArray(signingKey, request.Version);

        // From the comparison with what is published to the last move, no other publish to this root runs.
        using var rootLock = PublishLock.Acquire(root, progress);
        StagedOutput.RemoveLeftovers(served);
        if (shipped != null) StagedOutput.RemoveLeftovers(shipped);
        bool writeServed = true, writeShipped = shipped != null;
        if (!request.Force)
        {
            string difference = PublishedVersion.Difference(served, servedAot, config, hfBundle, aotBundle, cipherKey, signingKey);
            if (difference is { Length: > 0 })
                throw new ContentException($"Version {request.Version} is already published for {platform} at {root}, and {difference}; " +
                    "a client that cached it would keep the old content. Publish a new version, or give --force to replace it.");
            writeServed = difference == null;
            writeShipped = shipped != null && PublishedVersion.Difference(shipped, shippedAot, config, hfBundle, aotBundle, cipherKey, signingKey) != "";
        }
        if (!writeServed && !writeShipped)
        {
            progress?.Report($"version {request.Version} for {platform} is already published with the same content at {root}; the files are left alone");
            return;
        }

        progress?.Report($"encrypting hf.ab ({hfBundle.Length / 1e6:0.00} MB) and writing the outputs");
        // ECB gives the same cipher text every time, so one written copy and its chunk list announce both.
        ChunkList chunks = null;
        byte[] chunkListFile = null;
        void WriteEncryptedBundle(StagedOutput output, string folder)
        {
            using (var stream = output.Create(Path.Combine(folder, ContentLayout.HotUpdateBundlePath)))
            {
                if (chunks != null)
                    Tarnik.GameLaunch.Utility.EncryptTo(stream, hfBundle, cipherKey);
                else
                {
                    using var chunking = new ChunkingStream(stream);
                    Tarnik.GameLaunch.Utility.EncryptTo(chunking, hfBundle, cipherKey);
                    chunks = chunking.ToChunkList();
                    chunkListFile = chunks.ToArray();
                    config.hfSize = chunks.FileLength;
                    config.hfSha256 = chunks.FileSha256.ToString();
                    config.hfChunksSha256 = Convert.ToHexStringLower(SHA256.HashData(chunkListFile));
                }
            }
            // The list goes up with the bundle, before the hybrid.bin that announces both.
            output.Write(Path.Combine(folder, ContentLayout.HotUpdateChunkListPath), chunkListFile);
        }

        // Each copy is staged on its own volume, so that every move into place is a rename.
        StagedOutput Stage(string folder, string[] aotPaths)
        {
            var output = new StagedOutput(folder);
            try
            {
                foreach (var path in aotPaths) output.Write(path, aotBundle);
                WriteEncryptedBundle(output, folder);
                output.Write(Path.Combine(folder, ContentLayout.HybridConfigPath), JsonRecordMapper.ToJson(config));
                return output;
            }
            catch
            {
                output.Dispose();
                throw;
            }
        }

        StagedOutput shippedOutput = null, servedOutput = null;
        try
        {
            try
            {
                if (writeShipped) shippedOutput = Stage(shipped, shippedAot);
                if (writeServed) servedOutput = Stage(served, servedAot);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ContentException($"Could not write version {request.Version} for {platform}: {e.Message.TrimEnd('.')}; nothing published was changed.", e);
            }
            if (writeServed) ReportDelta(served, chunks, chunkListFile.Length, progress);
            shippedOutput?.Commit();
            servedOutput?.Commit();
        }
        finally
        {
            shippedOutput?.Dispose();
            servedOutput?.Dispose();
        }
        progress?.Report(writeServed
            ? $"published version {request.Version} for {platform} to {root}"
            : $"version {request.Version} for {platform} is already published with the same content at {root}; wrote the streaming assets only");
    }

    // What a Player on the version being replaced would fetch; nothing when there is none.
    private static void ReportDelta(string served, ChunkList next, long listBytes, IProgress<string> progress)
    {
        string previousBundle = Path.Combine(served, ContentLayout.HotUpdateBundlePath);
        var previous = PublishedVersion.ReadConfig(Path.Combine(served, ContentLayout.HybridConfigPath));
        if (progress == null || previous == null || !File.Exists(previousBundle)) return;
        try
        {
            progress.Report(DeltaReport.Line(previous.version, previousBundle, next, listBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            progress.Report($"delta from {previous.version}: not known, its hf.ab cannot be read: {e.Message}");
        }
    }
}
