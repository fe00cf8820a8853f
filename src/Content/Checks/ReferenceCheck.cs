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
            foreach (var (name, version) in ImageMetadata.Read(assembly.Image).References)
                if (!player.Names.Contains(name) && !bundle.Contains(name))
                    problems.Add($"{assembly.Name} (the {assembly.What}) references the assembly {name} {version}, which neither {player.Description} nor the bundle has.");
    }
}
