using Raylib_cs;

namespace Plataforma;

/// <summary>The window library's own log: warnings only, unless VIALUZ_RAYLIB_LOG=info asks for everything.</summary>
public static class WindowLibraryLog
{
    public static void Quiet() =>
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("VIALUZ_RAYLIB_LOG") == "info" ? TraceLogLevel.Info : TraceLogLevel.Warning);
}
