using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Plataforma;

/// <summary>
/// The window library's own log: warnings only, unless the game's ID_RAYLIB_LOG=info (see
/// <see cref="AppIdentity.EnvironmentVariable"/>) asks for everything.
/// </summary>
public static unsafe partial class WindowLibraryLog
{
    public static string Variable => AppIdentity.IsSet ? AppIdentity.Current.EnvironmentVariable("RAYLIB_LOG") : "";

    public static void Quiet() =>
        Raylib.SetTraceLogLevel(Variable.Length > 0 && Environment.GetEnvironmentVariable(Variable) == "info" ? TraceLogLevel.Info : TraceLogLevel.Warning);

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int Format(byte* buffer, nuint size, sbyte* format, sbyte* args);

    static Action<string>? onStartFailure;
    static string lastWarning = "";

    /// <summary>
    /// Runs <paramref name="open"/> (the window library's window start) watching its log. That
    /// library does not stop when its platform layer fails to start: it goes on to set up OpenGL
    /// through null entry points and the process dies of a segmentation fault. Its log says so
    /// first ("GLFW: Failed to initialize …"), so there <paramref name="failed"/> is told, with the
    /// library's last warning as the detail, and must not return (it ends the process).
    /// The lines still reach standard output as the library would print them.
    /// </summary>
    public static void WatchStart(Action open, Action<string> failed)
    {
        onStartFailure = failed;
        lastWarning = "";
        Raylib.SetTraceLogCallback(&Line);
        try { open(); }
        finally
        {
            Raylib.SetTraceLogCallback(null);
            onStartFailure = null;
        }
    }

    /// <summary>The library's start gave up: its platform layer (GLFW) or graphics device did not start.</summary>
    public static bool IsStartFailure(string format) =>
        format.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
        || format.StartsWith("PLATFORM: Failed to initialize", StringComparison.Ordinal);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Line(int level, sbyte* format, sbyte* args)
    {
        const int Size = 1024;
        byte* buffer = stackalloc byte[Size];
        int n = Format(buffer, Size, format, args);
        string text = n <= 0 ? "" : Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, Size - 1));
        string prefix = (TraceLogLevel)level switch
        {
            TraceLogLevel.Trace => "TRACE: ",
            TraceLogLevel.Debug => "DEBUG: ",
            TraceLogLevel.Info => "INFO: ",
            TraceLogLevel.Warning => "WARNING: ",
            TraceLogLevel.Error => "ERROR: ",
            TraceLogLevel.Fatal => "FATAL: ",
            _ => "",
        };
        Console.Out.WriteLine(prefix + text);
        string raw = Marshal.PtrToStringUTF8((IntPtr)format) ?? "";
        if (onStartFailure is { } failed && IsStartFailure(raw))
        {
            Console.Out.Flush();
            // Nothing may be thrown back into the library; whatever happens, the process ends here.
            try { failed(lastWarning.Length > 0 ? $"{text} ({lastWarning})" : text); }
            catch (Exception e) { Console.Error.WriteLine(e.Message); }
            Environment.Exit(1);
        }
        if ((TraceLogLevel)level >= TraceLogLevel.Warning) lastWarning = text;
    }
}
