using System.Reflection;
using Tarnik.Engine.HotUpdate;

namespace Tarnik.Engine.Assets;

/// <summary>Finds component types by name among the hot-update assemblies and every other loaded assembly.</summary>
internal static class ComponentTypes
{
    /// <summary>The component type named <paramref name="typeName"/>, or null when no loaded assembly has it.</summary>
    public static Type Find(string typeName)
    {
        if (string.IsNullOrWhiteSpace(typeName)) return null;
        string assemblyName = null;
        int comma = typeName.IndexOf(',');
        if (comma >= 0)
        {
            assemblyName = typeName[(comma + 1)..].Trim();
            typeName = typeName[..comma].Trim();
        }

        // Hot code first, newest assembly first, so an update wins over what the process started with.
        var hot = HotCode.Assemblies;
        for (int i = hot.Count - 1; i >= 0; i--)
            if (Match(hot[i], typeName, assemblyName) is { } found) return found;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            if (Match(assembly, typeName, assemblyName) is { } found) return found;
        return null;
    }

    private static Type Match(Assembly assembly, string typeName, string assemblyName)
    {
        if (assemblyName != null && assembly.GetName().Name != assemblyName) return null;
        var type = assembly.GetType(typeName, throwOnError: false);
        return type != null && typeof(Component).IsAssignableFrom(type) ? type : null;
    }
}
