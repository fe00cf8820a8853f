using System.Reflection;

namespace Tarnik.Content.Checks;

/// <summary>
/// A throw-away reflection-only context with the hot assemblies, the Player's own assemblies and its
/// frameworks, the way the Player's process sees them: hot assemblies shadow the Player's of the
/// same name. Nothing in it can run.
/// </summary>
internal sealed class HotCodeContext : IDisposable
{
    private readonly MetadataLoadContext _context;

    public HotCodeContext(IReadOnlyList<HotAssembly> hot, PlayerAssemblies player)
    {
        var resolver = new Resolver(player.Files);
        _context = new MetadataLoadContext(resolver, "System.Private.CoreLib");
        // The Player loads the first assembly of a name and keeps it.
        SearchOrder = new List<Assembly>();
        foreach (var assembly in hot)
            if (!resolver.Hot.ContainsKey(assembly.Name))
                SearchOrder.Insert(0, resolver.Hot[assembly.Name] = _context.LoadFromByteArray(assembly.Image));

        // The Player looks among the hot assemblies newest first, then among its own.
        foreach (var name in player.OwnNames)
            if (!resolver.Hot.ContainsKey(name) && resolver.Resolve(_context, new AssemblyName(name)) is { } own && !SearchOrder.Contains(own))
                SearchOrder.Add(own);
        ComponentType = resolver.Resolve(_context, new AssemblyName("Tarnik.Engine"))?.GetType("Tarnik.Engine.Component");
    }

    /// <summary>The assemblies in which component types are looked up, in the Player's order.</summary>
    public List<Assembly> SearchOrder { get; }

    /// <summary>The engine's component base type as the Player has it; null when the engine is missing.</summary>
    public Type ComponentType { get; }

    public void Dispose() => _context.Dispose();

    private sealed class Resolver(IReadOnlyDictionary<string, string> files) : MetadataAssemblyResolver
    {
        public Dictionary<string, Assembly> Hot { get; } = new(StringComparer.OrdinalIgnoreCase);

        public override Assembly Resolve(MetadataLoadContext context, AssemblyName assemblyName)
        {
            if (Hot.TryGetValue(assemblyName.Name, out var hot)) return hot;
            return files.TryGetValue(assemblyName.Name, out var file) ? context.LoadFromAssemblyPath(file) : null;
        }
    }
}
