using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Tarnik.DevServer;

/// <summary>
/// The files of a folder, and nothing outside it: a file or folder reached through a symbolic link
/// that leads out of the folder is not found, so the server cannot be made to hand out other files.
/// </summary>
internal sealed class RootBoundFileProvider : IFileProvider
{
    private const int MaxLinks = 40;

    private readonly PhysicalFileProvider _files;
    private readonly string _realRoot;

    public RootBoundFileProvider(string root)
    {
        _files = new PhysicalFileProvider(root);
        _realRoot = Path.TrimEndingDirectorySeparator(RealPath(Path.GetFullPath(root), 0) ?? root);
    }

    /// <summary>
    /// The file at <paramref name="subpath"/>; through a link, the file it leads to, whose length and
    /// time the answer must carry rather than the link's own.
    /// </summary>
    public IFileInfo GetFileInfo(string subpath)
    {
        var file = _files.GetFileInfo(subpath);
        if (!file.Exists || file.PhysicalPath == null) return file;
        string real = RealPathInside(file.PhysicalPath);
        if (real == null) return new NotFoundFileInfo(subpath);
        return real == file.PhysicalPath ? file : new PhysicalFileInfo(new FileInfo(real));
    }

    public IDirectoryContents GetDirectoryContents(string subpath)
    {
        var contents = _files.GetDirectoryContents(subpath);
        string folder = _files.GetFileInfo(subpath).PhysicalPath;
        return contents.Exists && folder != null && RealPathInside(folder) == null ? NotFoundDirectoryContents.Singleton : contents;
    }

    public IChangeToken Watch(string filter) => _files.Watch(filter);

    /// <summary>The real path of <paramref name="path"/> when it lies inside the root; otherwise null.</summary>
    private string RealPathInside(string path)
    {
        string real;
        try
        {
            real = RealPath(path, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A loop of links, or one that cannot be read.
            return null;
        }
        var comparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;
        bool inside = real != null && (string.Equals(real, _realRoot, comparison)
            || real.StartsWith(_realRoot + Path.DirectorySeparatorChar, comparison));
        return inside ? real : null;
    }

    /// <summary><paramref name="path"/> with every symbolic link along it resolved; null when a link leads nowhere.</summary>
    private static string RealPath(string path, int links)
    {
        string root = Path.GetPathRoot(path)!;
        string current = root;
        foreach (var part in path[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            var info = new FileInfo(current);
            if (info.LinkTarget == null) continue;
            if (++links > MaxLinks) throw new IOException($"Too many symbolic links in '{path}'.");
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null) return null;
            current = RealPath(target.FullName, links);
            if (current == null) return null;
        }
        return current;
    }
}
