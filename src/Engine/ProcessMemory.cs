using System.Runtime.InteropServices;

namespace Tarnik.Engine;

/// <summary>The process's memory as the system counts it.</summary>
public static partial class ProcessMemory
{
    /// <summary>
    /// Gives what a finished large job freed back to the system: a compacting collection of every
    /// generation that releases the managed heap's free memory and, with the GNU C library, the
    /// C heap's free pages. It blocks for a collection, so it belongs between steps, not in a frame.
    /// </summary>
    public static void Trim()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library (musl) has no such call; its free pages stay.
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
