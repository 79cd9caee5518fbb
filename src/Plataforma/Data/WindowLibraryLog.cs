using Raylib_cs;

namespace Plataforma;

/// <summary>
/// The window library's own log: warnings only, unless the game's ID_RAYLIB_LOG=info (see
/// <see cref="AppIdentity.EnvironmentVariable"/>) asks for everything.
/// </summary>
public static class WindowLibraryLog
{
    public static string Variable => AppIdentity.IsSet ? AppIdentity.Current.EnvironmentVariable("RAYLIB_LOG") : "";

    public static void Quiet() =>
        Raylib.SetTraceLogLevel(Variable.Length > 0 && Environment.GetEnvironmentVariable(Variable) == "info" ? TraceLogLevel.Info : TraceLogLevel.Warning);
}
