using System.Runtime.InteropServices;

namespace Tarnik.Player;

/// <summary>
/// A connection to the X server, held while the window opens. On Linux the window layer goes on
/// after it failed to reach the server and crashes, so the server is asked first; elsewhere the
/// desktop is assumed.
/// </summary>
/// <remarks>
/// The connection stays open until the window has its own: an X server that resets when its last
/// client leaves (a bare Xvfb does) would otherwise refuse the window layer while it resets.
/// </remarks>
internal sealed class DisplayProbe : IDisposable
{
    private readonly IntPtr _x11;
    private readonly IntPtr _display;

    private DisplayProbe(IntPtr x11, IntPtr display)
    {
        _x11 = x11;
        _display = display;
    }

    /// <summary>Connects to the X server named by DISPLAY; null when there is none to reach.</summary>
    public static DisplayProbe TryConnect()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayProbe(IntPtr.Zero, IntPtr.Zero);
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
        var display = open(IntPtr.Zero);
        if (display != IntPtr.Zero) return new DisplayProbe(x11, display);
        NativeLibrary.Free(x11);
        return null;
    }

    /// <summary>Closes the connection.</summary>
    public void Dispose()
    {
        if (_x11 == IntPtr.Zero) return;
        var close = Marshal.GetDelegateForFunctionPointer<XCloseDisplay>(NativeLibrary.GetExport(_x11, "XCloseDisplay"));
        close(_display);
        NativeLibrary.Free(_x11);
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int XCloseDisplay(IntPtr display);
}
