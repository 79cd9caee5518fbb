using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using static Raylib_cs.Raylib;

// Opens a hidden window the way the game does, draws one frame and says when, in the game's
// --medir-arranque format, so the bench can put the game's start next to the bare minimum.
SetTraceLogLevel(TraceLogLevel.Warning);
SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow);
InitWindow(1280, 720, "RaylibDesnudo");
if (!IsWindowReady()) return 2;
BeginDrawing();
ClearBackground(Color.Black);
DrawText("Cargando…", 560, 340, 40, Color.White);
EndDrawing();
long marca = Stopwatch.GetTimestamp();
using (var p = Process.GetCurrentProcess())
{
    double ms = (DateTime.Now - p.StartTime).TotalMilliseconds;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"arranque primer-cuadro {ms:0.0} marca {marca}"));
}
CloseWindow();
return 0;
