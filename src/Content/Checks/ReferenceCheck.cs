using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Tarnik.Content.Checks;

/// <summary>
/// Checks that every assembly the bundle's assemblies reference will be there when the Player
/// loads them: in the Player's frameworks, in its deps.json, or in the bundle itself.
/// </summary>
internal static class ReferenceCheck
{
    /// <summary>Adds a problem, named by assembly, for each reference the Player could not bind.</summary>
    public static void Check(IReadOnlyList<HotAssembly> hot, PlayerAssemblies player, List<string> problems)
    {
        var bundle = hot.Select(h => h.Name).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var assembly in hot)
            foreach (var (name, version) in References(assembly.Image))
                if (!player.Names.Contains(name) && !bundle.Contains(name))
                    problems.Add($"{assembly.Name} (the {assembly.What}) references the assembly {name} {version}, which neither the Player in '{player.Folder}' nor the bundle has.");
    }

    private static IEnumerable<(string Name, Version Version)> References(byte[] image)
    {
        using var pe = new PEReader(new MemoryStream(image));
        var reader = pe.GetMetadataReader();
        var references = new List<(string, Version)>();
        foreach (var handle in reader.AssemblyReferences)
        {
            var reference = reader.GetAssemblyReference(handle);
            references.Add((reader.GetString(reference.Name), reference.Version));
        }
        return references;
    }
}
