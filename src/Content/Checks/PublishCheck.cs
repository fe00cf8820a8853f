using Tarnik.Engine.Assets;

namespace Tarnik.Content.Checks;

/// <summary>
/// Checks, before anything is published, what the Player will do with the bundle: every assembly
/// the hot code references is there, and the start template instantiates. The hot code is only
/// read, never run. Every problem is reported at once.
/// </summary>
internal static class PublishCheck
{
    /// <summary>Checks the hot assemblies and the start template <paramref name="start"/> against the Player <paramref name="player"/>.</summary>
    /// <param name="hot">The bundle's assemblies in load order (dependencies, then TNF, then HF).</param>
    /// <exception cref="ContentException">Something would fail in the Player; <see cref="ContentException.Problems"/> lists each problem.</exception>
    internal static void Run(IReadOnlyList<HotAssembly> hot, ObjectTemplateNode start, PlayerAssemblies player)
    {
        var problems = new List<string>();
        CheckNames(hot, player, problems);
        ReferenceCheck.Check(hot, player, problems);
        CheckTemplate(hot, start, player, problems);
        if (problems.Count > 0)
            throw new ContentException(problems);
    }

    // The Player keeps the first hot assembly of a name, and loads a second copy of one it holds
    // itself beside its own, whose types then are not the ones the engine and the shell know.
    private static void CheckNames(IReadOnlyList<HotAssembly> hot, PlayerAssemblies player, List<string> problems)
    {
        foreach (var group in hot.GroupBy(h => h.Name, StringComparer.OrdinalIgnoreCase).Where(g => g.Count() > 1))
            problems.Add($"The {string.Join(" and the ", group.Select(h => h.What))} are both named {group.Key}; the Player loads only one assembly of a name.");
        foreach (var assembly in hot.Where(h => player.Names.Contains(h.Name)))
            problems.Add($"{assembly.Name} (the {assembly.What}) is an assembly {player.Description} has already; a second copy would not share its types.");
    }

    private static void CheckTemplate(IReadOnlyList<HotAssembly> hot, ObjectTemplateNode start, PlayerAssemblies player, List<string> problems)
    {
        using var code = new HotCodeContext(hot, player);
        if (code.ComponentType == null)
        {
            problems.Add($"Tarnik.Engine with its Component type is not in {player.Description}; the template cannot be checked.");
            return;
        }
        new TemplateCheck(code, problems).Check(start);
    }
}
