using System.Security.Cryptography;
using Tarnik.Engine.Assets;

namespace Tarnik.Content;

/// <summary>Named inputs of a bundle: text assets from files, object templates from template sources.</summary>
public sealed class BundleInputs
{
    private readonly List<(string Name, string Path)> _texts = new();
    private readonly List<(string Name, string Path)> _templates = new();

    public BundleInputs AddText(string name, string path)
    {
        _texts.Add((name, path));
        return this;
    }

    public BundleInputs AddTemplate(string name, string path)
    {
        _templates.Add((name, path));
        return this;
    }

    public IReadOnlyList<(string Name, string Path)> Texts => _texts;

    public IReadOnlyList<(string Name, string Path)> Templates => _templates;
}

/// <summary>pack: builds a bundle in the engine's format from named files, optionally signed and encrypted.</summary>
public static class BundlePacker
{
    /// <summary>
    /// Reads every input, then writes the bundle to <paramref name="outputPath"/> in one move.
    /// With <paramref name="signingKey"/> the bundle is signed; with <paramref name="cipherKey"/> it is encrypted.
    /// The bundle carries <paramref name="contentVersion"/>, under the signature when it is signed.
    /// </summary>
    public static void Pack(BundleInputs inputs, string outputPath, ECDsa signingKey = null, string cipherKey = null,
        IProgress<string> progress = null, long contentVersion = 0)
    {
        InputCheck.OutputFile(outputPath, "output file");
        if (contentVersion < 0) throw new ContentException($"The content version {contentVersion} is negative.");
        if (cipherKey != null) InputCheck.CipherKey(cipherKey);
        if (inputs.Texts.Count + inputs.Templates.Count == 0)
            throw new ContentException("A bundle needs at least one asset.");

        var writer = new AssetBundleWriter();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, path) in inputs.Texts)
        {
            CheckName(name, names);
            progress?.Report($"reading {name} from {path}");
            writer.AddText(name, File.ReadAllBytes(InputCheck.ExistingFile(path, $"file of asset '{name}'")));
        }
        foreach (var (name, path) in inputs.Templates)
        {
            CheckName(name, names);
            progress?.Report($"reading template {name} from {path}");
            writer.AddTemplate(name, TemplateSource.Read(path));
        }

        progress?.Report((signingKey != null ? "writing and signing the bundle" : "writing the bundle") + $" (content version {contentVersion})");
        byte[] bundle = writer.ToArray(signingKey, contentVersion);
        using var output = new StagedOutput(outputPath);
        long written;
        using (var stream = output.Create(outputPath))
        {
            if (cipherKey != null)
            {
                progress?.Report("encrypting the bundle");
                Tarnik.GameLaunch.Utility.EncryptTo(stream, bundle, cipherKey);
            }
            else stream.Write(bundle);
            written = stream.Length;
        }
        output.Commit();
        progress?.Report($"wrote {Path.GetFullPath(outputPath)} ({written} bytes)");
    }

    internal static void CheckName(string name, HashSet<string> names)
    {
        if (string.IsNullOrEmpty(name)) throw new ContentException("An asset needs a name.");
        if (System.Text.Encoding.UTF8.GetByteCount(name) > ushort.MaxValue)
            throw new ContentException($"The asset name '{name[..40]}…' is longer than {ushort.MaxValue} bytes.");
        if (!names.Add(name)) throw new ContentException($"The asset name '{name}' is given twice.");
    }
}
