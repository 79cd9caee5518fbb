using System.Runtime.InteropServices;

namespace Plataforma;

/// <summary>Tells whether an X11 display can be opened, before the window library would crash on it.</summary>
public static partial class Display
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>True when a window can be opened; otherwise a reason a player can act on.</summary>
    public static bool Available(out string reason)
    {
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = $"No graphical display: DISPLAY is not set. Start {AppIdentity.Current.Name} from a desktop session (X11), or under xvfb-run.";
            return false;
        }
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                reason = $"Cannot open the X11 display \"{name}\".";
                return false;
            }
            XCloseDisplay(d);
        }
        catch (DllNotFoundException)
        {
            reason = "The X11 client library (libX11.so.6) is missing; install the packages listed in README.md.";
            return false;
        }
        reason = "";
        return true;
    }
}
