using System.Runtime.InteropServices;

namespace Tarnik.Player;

/// <summary>
/// Tells whether a window can be opened at all. On Linux the window layer goes on after it failed
/// to reach the X server and crashes, so the server is asked first; elsewhere the desktop is assumed.
/// </summary>
internal static class DisplayProbe
{
    public static bool CanOpenWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return false;
        try
        {
            var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
            var display = open(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            close(display);
            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);
}
