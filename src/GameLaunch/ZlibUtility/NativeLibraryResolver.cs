using System.Reflection;
using System.Runtime.InteropServices;

namespace Tarnik.GameLaunch;

/// <summary>
/// The native-library resolver of this assembly (an assembly has only one). It maps a few
/// library names of the bindings to file names tried before the default probing, for systems
/// that ship only the versioned runtime file (Linux without development packages has libz.so.1
/// but no libz.so). Add a name to <see cref="s_fileNames"/> to map another library.
/// </summary>
internal static class NativeLibraryResolver
{
    private static readonly Dictionary<string, string[]> s_fileNames = new()
    {
        ["z"] = ["libz.so.1"],
    };

    private static int s_installed;

    /// <summary>Installs the resolver once; later calls do nothing.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref s_installed, 1) == 0)
            NativeLibrary.SetDllImportResolver(typeof(NativeLibraryResolver).Assembly, Resolve);
    }

    private static IntPtr Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (s_fileNames.TryGetValue(libraryName, out var fileNames))
            foreach (string fileName in fileNames)
                if (NativeLibrary.TryLoad(fileName, out IntPtr handle))
                    return handle;
        // Zero lets the runtime probe for the name as usual.
        return IntPtr.Zero;
    }
}
