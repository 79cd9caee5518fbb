using System.Runtime.InteropServices;

namespace Plataforma;

/// <summary>
/// Checks, before the window library is asked for a window, that the X11 display can give one
/// with an OpenGL 3.3 core context. The library does not survive being refused: a failed start
/// there ends the process with a segmentation fault, so every refusal it could meet is looked for
/// here first, with the same calls it would make (open the display, find GLX, pick a
/// double-buffered RGBA frame-buffer configuration, create a 3.3 core context).
/// </summary>
public static unsafe partial class Display
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);
    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultDepth(IntPtr display, int screen);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);
    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetErrorHandler(IntPtr handler);

    const int GlxXRenderable = 0x8012, GlxDrawableType = 0x8010, GlxRenderType = 0x8011, GlxDoubleBuffer = 5;
    const int GlxWindowBit = 1, GlxRgbaBit = 1;
    const int GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxContextProfileMask = 0x9126, GlxCoreProfileBit = 1;

    /// <summary>The fewest bits a pixel the game's colours survive in.</summary>
    public const int MinDepth = 15;

    static int xErrors;

    /// <summary>Null when a window can be opened; otherwise why not.</summary>
    public static StartProblem? Check()
    {
        var problem = Check(out var held);
        held?.Dispose();
        return problem;
    }

    /// <summary>
    /// <see cref="Check()"/>, keeping the display connection it opened when a window can be had.
    /// The OpenGL driver it loaded stays loaded while the connection is open, so the window
    /// library does not load and set up the driver a second time: close it once the window exists.
    /// </summary>
    public static StartProblem? Check(out IDisposable? held)
    {
        held = null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
            return new(StartFailure.NoDisplay, "DISPLAY is not set");
        IntPtr d;
        try { d = Open(); }
        catch (DllNotFoundException e) { return new(StartFailure.NoX11Library, e.Message); }
        if (d == IntPtr.Zero)
            return new(StartFailure.DisplayUnreachable, $"XOpenDisplay(\"{name}\") failed");
        try
        {
            int screen = XDefaultScreen(d);
            int depth = XDefaultDepth(d, screen);
            if (depth < MinDepth)
                return new(StartFailure.TooFewColours, $"the default screen of \"{name}\" has {depth} bits a pixel");
            if (XQueryExtension(d, "GLX", out _, out _, out _) == 0)
                return new(StartFailure.NoGlx, $"the X server of \"{name}\" has no GLX extension");
            var problem = CheckGlx(d, screen);
            if (problem == null)
            {
                held = new Connection(d);
                d = IntPtr.Zero;
            }
            return problem;
        }
        finally { if (d != IntPtr.Zero) XCloseDisplay(d); }
    }

    sealed class Connection(IntPtr display) : IDisposable
    {
        IntPtr display = display;

        public void Dispose()
        {
            if (display != IntPtr.Zero) XCloseDisplay(display);
            display = IntPtr.Zero;
        }
    }

    /// <summary>A server just starting (several games at once on a virtual display) can turn a client away for a moment.</summary>
    static IntPtr Open()
    {
        for (int attempt = 0; ; attempt++)
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d != IntPtr.Zero || attempt == 2) return d;
            Thread.Sleep(150 * (attempt + 1));
        }
    }

    static StartProblem? CheckGlx(IntPtr d, int screen)
    {
        // The names the window library loads OpenGL by, in its order.
        if (!NativeLibrary.TryLoad("libGLX.so.0", out IntPtr gl) && !NativeLibrary.TryLoad("libGL.so.1", out gl) && !NativeLibrary.TryLoad("libGL.so", out gl))
            return new(StartFailure.NoGlx, "no OpenGL client library (libGLX.so.0, libGL.so.1)");
        if (!NativeLibrary.TryGetExport(gl, "glXQueryVersion", out IntPtr queryVersion)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out IntPtr queryExtensions)
            || !NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out IntPtr chooseConfig)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out IntPtr getProc)
            || !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out IntPtr destroyContext))
            return new(StartFailure.NoGlx, "the OpenGL client library lacks GLX 1.3 entry points");

        int major, minor;
        if (((delegate* unmanaged<IntPtr, int*, int*, int>)queryVersion)(d, &major, &minor) == 0)
            return new(StartFailure.NoGlx, "glXQueryVersion failed");
        if (major < 1 || (major == 1 && minor < 3))
            return new(StartFailure.NoOpenGL33, $"GLX {major}.{minor}; 1.3 is needed");
        string extensions = Marshal.PtrToStringUTF8(((delegate* unmanaged<IntPtr, int, IntPtr>)queryExtensions)(d, screen)) ?? "";
        if (!HasWord(extensions, "GLX_ARB_create_context") || !HasWord(extensions, "GLX_ARB_create_context_profile"))
            return new(StartFailure.NoOpenGL33, "GLX_ARB_create_context_profile is missing");

        int* attributes = stackalloc int[] { GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0 };
        int count = 0;
        IntPtr* configs = ((delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)chooseConfig)(d, screen, attributes, &count);
        if (configs == null || count == 0)
        {
            if (configs != null) XFree((IntPtr)configs);
            return new(StartFailure.NoOpenGL33, "no double-buffered RGBA frame-buffer configuration for a window");
        }
        IntPtr config = configs[0];
        XFree((IntPtr)configs);

        IntPtr create;
        fixed (byte* procName = "glXCreateContextAttribsARB\0"u8)
            create = ((delegate* unmanaged<byte*, IntPtr>)getProc)(procName);
        if (create == IntPtr.Zero)
            return new(StartFailure.NoOpenGL33, "glXCreateContextAttribsARB is missing");

        int* context = stackalloc int[] { GlxContextMajor, 3, GlxContextMinor, 3, GlxContextProfileMask, GlxCoreProfileBit, 0 };
        // A refused context comes as an X error, which by default ends the process: count it instead.
        xErrors = 0;
        IntPtr previous = XSetErrorHandler((IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int>)&OnXError);
        IntPtr ctx;
        try
        {
            ctx = ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)create)(d, config, IntPtr.Zero, 1, context);
            XSync(d, 0);
        }
        finally { XSetErrorHandler(previous); }
        if (ctx == IntPtr.Zero || xErrors > 0)
        {
            if (ctx != IntPtr.Zero) ((delegate* unmanaged<IntPtr, IntPtr, void>)destroyContext)(d, ctx);
            return new(StartFailure.NoOpenGL33, "the driver refused an OpenGL 3.3 core context");
        }
        ((delegate* unmanaged<IntPtr, IntPtr, void>)destroyContext)(d, ctx);
        return null;
    }

    [UnmanagedCallersOnly]
    static int OnXError(IntPtr display, IntPtr error)
    {
        xErrors++;
        return 0;
    }

    static bool HasWord(string list, string word)
    {
        foreach (var part in list.AsSpan().Split(' '))
            if (list.AsSpan()[part].SequenceEqual(word)) return true;
        return false;
    }
}
