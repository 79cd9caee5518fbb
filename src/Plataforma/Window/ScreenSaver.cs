using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Plataforma;

/// <summary>
/// Keeps the X11 desktop from blanking or locking while the game asks for no sleep: the X screen
/// saver and display power saving are suspended through the XScreenSaver extension where the
/// server has it, and the server's idle timer is reset every few seconds as well, which desktop
/// screen savers that watch the idle time also honour. Library calls only, no helper programs.
/// A Wayland session without X11 has no such call for a plain client; there nothing is done.
/// </summary>
internal sealed partial class ScreenSaver : IDisposable
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")]
    private static partial int XResetScreenSaver(IntPtr display);
    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);
    [LibraryImport("libXss.so.1")]
    private static partial void XScreenSaverSuspend(IntPtr display, int suspend);

    const double HeartbeatSeconds = 10;

    IntPtr display;
    bool suspended, extension = true, unavailable;
    long lastBeat;

    /// <summary>Whether the last <see cref="Hold"/> could reach the display server.</summary>
    public bool Working => display != IntPtr.Zero;

    /// <summary>Called once a frame: inhibits while <paramref name="inhibit"/> is true, releases when it turns false.</summary>
    public void Hold(bool inhibit)
    {
        if (unavailable) return;
        if (inhibit == suspended && (!inhibit || Stopwatch.GetElapsedTime(lastBeat).TotalSeconds < HeartbeatSeconds)) return;
        if (!Open()) return;
        if (inhibit != suspended)
        {
            suspended = inhibit;
            Suspend(inhibit);
        }
        if (inhibit) XResetScreenSaver(display);
        XFlush(display);
        lastBeat = Stopwatch.GetTimestamp();
    }

    bool Open()
    {
        if (display != IntPtr.Zero) return true;
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { display = IntPtr.Zero; }
        // Without a server connection there is nothing to hold; stop asking.
        unavailable = display == IntPtr.Zero;
        return !unavailable;
    }

    void Suspend(bool on)
    {
        if (!extension) return;
        try { XScreenSaverSuspend(display, on ? 1 : 0); }
        catch (DllNotFoundException) { extension = false; }
        catch (EntryPointNotFoundException) { extension = false; }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        if (suspended) Suspend(false);
        XFlush(display);
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
