using System.Reflection;
using System.Runtime.Loader;

namespace Tarnik.Engine.HotUpdate;

/// <summary>
/// Loads hot-update assemblies from bytes into one load context. Hot assemblies resolve one
/// another inside it; every other reference resolves from the default context, so hot code
/// shares the engine's and the shell's types.
/// </summary>
public static class HotCode
{
    private static readonly object s_lock = new();
    private static readonly HotLoadContext s_context = new();
    private static readonly List<Assembly> s_assemblies = new();

    /// <summary>The load context of the hot-update assemblies.</summary>
    public static AssemblyLoadContext Context => s_context;

    /// <summary>The hot-update assemblies loaded so far, in load order.</summary>
    public static IReadOnlyList<Assembly> Assemblies
    {
        get { lock (s_lock) return s_assemblies.ToArray(); }
    }

    /// <summary>
    /// Loads the assembly image <paramref name="image"/> into the hot-update context. Loading the
    /// same image again (same name and module version id) returns the assembly already loaded.
    /// </summary>
    /// <exception cref="BadImageFormatException">The bytes are not a valid assembly image.</exception>
    /// <exception cref="FileLoadException">Another image of an assembly with the same name is loaded already.</exception>
    public static Assembly Load(ReadOnlyMemory<byte> image)
    {
        var identity = AssemblyImage.Read(image.Span)
            ?? throw new BadImageFormatException("The hot-update bytes are not a valid assembly image.");
        string name = identity.Name.Name;
        lock (s_lock)
        {
            var loaded = s_context.Find(name);
            if (loaded != null)
            {
                if (loaded.ManifestModule.ModuleVersionId == identity.Mvid) return loaded;
                throw new FileLoadException($"Another image of the hot-update assembly '{name}' is loaded already.", name);
            }
            using var stream = AsStream(image);
            var assembly = s_context.LoadFromStream(stream);
            s_context.Add(assembly);
            s_assemblies.Add(assembly);
            return assembly;
        }
    }

    private static Stream AsStream(ReadOnlyMemory<byte> image) =>
        System.Runtime.InteropServices.MemoryMarshal.TryGetArray(image, out var segment)
            ? new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false)
            : new MemoryStream(image.ToArray(), writable: false);

    private sealed class HotLoadContext() : AssemblyLoadContext("HotUpdate")
    {
        private readonly Dictionary<string, Assembly> _byName = new(StringComparer.OrdinalIgnoreCase);

        public Assembly Find(string name)
        {
            lock (_byName) return _byName.GetValueOrDefault(name);
        }

        public void Add(Assembly assembly)
        {
            lock (_byName) _byName[assembly.GetName().Name!] = assembly;
        }

        // Hot assemblies among themselves; null hands every other name to the default context.
        protected override Assembly Load(AssemblyName assemblyName) => Find(assemblyName.Name);
    }
}
