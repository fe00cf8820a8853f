using System.Security.Cryptography;

namespace Tarnik.Content;

/// <summary>keygen: a new ECDSA P-256 signing key pair, the private key kept out of the repository.</summary>
public static class SigningKeyGenerator
{
    /// <summary>
    /// Writes a new private key in PEM form to <paramref name="path"/> (readable by its owner only on
    /// Unix) and returns the public key as base64 SubjectPublicKeyInfo. Without <paramref name="force"/>
    /// it refuses a path inside a git work tree and an existing file; a missing folder is refused and never created.
    /// </summary>
    public static string Write(string path, bool force)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ContentException("No key file given.");
        path = InputCheck.OutputFile(Path.GetFullPath(path), "key file");
        if (!force)
        {
            if (File.Exists(path)) throw new ContentException($"The key file '{path}' exists; give --force to replace it.");
            if (WorkTreeOf(path) is { } workTree)
                throw new ContentException($"The key file '{path}' would lie in the work tree '{workTree}', where it could be committed; " +
                    "keep the private key outside the repository, or give --force.");
        }

        // A mistyped folder would otherwise be made, and the key left where nobody looks for it.
        string folder = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(folder)) throw new ContentException($"The folder '{folder}' of the key file does not exist; create it first.");
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // Written under another name first, so the key is never readable by others, not even briefly.
        string staged = Path.Combine(folder, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N"));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var writer = new StreamWriter(new FileStream(staged, options)))
                writer.Write(key.ExportPkcs8PrivateKeyPem());
            File.Move(staged, path, overwrite: true);
        }
        finally
        {
            File.Delete(staged);
        }
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The nearest folder at or above <paramref name="path"/> holding a .git entry (a folder, or a file of a linked work tree).</summary>
    private static string WorkTreeOf(string path)
    {
        for (var folder = Path.GetDirectoryName(path); folder != null; folder = Path.GetDirectoryName(folder))
        {
            string git = Path.Combine(folder, ".git");
            if (Directory.Exists(git) || File.Exists(git)) return folder;
        }
        return null;
    }
}
