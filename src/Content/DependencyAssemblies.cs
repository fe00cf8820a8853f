using Tarnik.Content.Checks;

namespace Tarnik.Content;

/// <summary>
/// The dependency assemblies of a publish: pure IL assemblies that the hot code needs and the
/// Player lacks. Each is checked before anything is written: a copy of an assembly the Player
/// provides would give its types a second identity, native code cannot be loaded from a bundle,
/// and every reference of a dependency must be met by the Player, another dependency or the
/// hot-update assemblies.
/// </summary>
internal static class DependencyAssemblies
{
    /// <summary>A checked dependency: its simple name and image.</summary>
    public readonly record struct Dependency(string Name, byte[] Image);

    /// <summary>
    /// Reads and checks the dependencies at <paramref name="paths"/> of a publish whose hot-update
    /// assemblies are <paramref name="hotNames"/>, for the Player <paramref name="player"/>.
    /// </summary>
    /// <exception cref="ContentException">A dependency is missing, not pure IL, provided by the Player, given twice or has a reference nothing meets.</exception>
    public static IReadOnlyList<Dependency> Read(IReadOnlyList<string> paths, IReadOnlyCollection<string> hotNames, PlayerAssemblies player)
    {
        var hot = new HashSet<string>(hotNames, StringComparer.OrdinalIgnoreCase);
        var read = new List<Image>();
        foreach (string path in paths)
        {
            var image = Image.Read(path);
            if (player.Names.Contains(image.Name))
                throw new ContentException($"The dependency '{path}' is {image.Name}, which the Player provides already; a second copy would give its types another identity. Leave it out.");
            if (image.Metadata.HasNativeCode)
                throw new ContentException($"The dependency '{path}' holds native code (it is not IL only); {NativeUnsupported}.");
            if (hot.Contains(image.Name))
                throw new ContentException($"The dependency '{path}' is {image.Name}, a hot-update assembly of this publish.");
            if (read.Any(d => string.Equals(d.Name, image.Name, StringComparison.OrdinalIgnoreCase)))
                throw new ContentException($"The dependency {image.Name} is given twice.");
            read.Add(image);
        }

        var met = new HashSet<string>(player.Names, StringComparer.OrdinalIgnoreCase);
        met.UnionWith(hot);
        met.UnionWith(read.Select(d => d.Name));
        foreach (var dependency in read)
            foreach (var (name, version) in dependency.Metadata.References)
                if (!met.Contains(name))
                    throw new ContentException($"The dependency '{dependency.Path}' references {name} {version}, which neither the Player, another --dependency nor the hot-update assemblies provide; add it with --dependency.");
        return read.Select(d => new Dependency(d.Name, d.Bytes)).ToList();
    }

    private const string NativeUnsupported = "dependencies with native code or native assets are not supported";

    private sealed record Image(string Path, byte[] Bytes, ImageMetadata Metadata)
    {
        public string Name => Metadata.Name;

        public static Image Read(string path)
        {
            byte[] bytes = File.ReadAllBytes(InputCheck.ExistingFile(path, "dependency"));
            var metadata = ImageMetadata.TryRead(bytes)
                ?? throw new ContentException($"The dependency '{path}' is not a .NET assembly; {NativeUnsupported}.");
            return new Image(path, bytes, metadata);
        }
    }
}
