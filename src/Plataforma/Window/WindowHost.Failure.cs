/*
 * Turns a StartProblem into words for the player and the log. Run calls Tell for every refused
 * start; only for unusable fonts, when a window is already open, does it pass the returned
 * sentence on to ShowFailure. That method lays the text out once, redraws it until a key, the
 * close button or a frame limit ends the loop, and leaves closing the window to Run.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Plataforma;

/// <summary>How the window front end says that it could not start.</summary>
public static partial class WindowHost
{
    /// <summary>Says why the start failed: the sentence on standard error, the detail in the log.</summary>
    static string Tell(Engine engine, WindowOptions options, StartProblem problem)
    {
        // Both a missing FailureText and one that answers null fall back to the plain English.
        string text = options.FailureText?.Invoke(problem.Failure) ?? PlainText(problem.Failure);
        Console.Error.WriteLine(text);
        engine.Log.Warning($"[Plataforma] {problem.Failure}: {problem.Detail}");
        return text;
    }

    /// <summary>
    /// The last arm serves Fonts and would also catch a value added to the enum without an arm of
    /// its own.
    /// </summary>
    static string PlainText(StartFailure failure) => failure switch
    {
        StartFailure.NoDisplay => "No graphical display: DISPLAY is not set. Start from a desktop session (X11), or under xvfb-run.",
        StartFailure.NoX11Library => "The X11 client library (libX11.so.6) is missing; install it.",
        StartFailure.DisplayUnreachable => "The X11 display named by DISPLAY does not answer.",
        StartFailure.TooFewColours => "The window could not be opened: the screen has too few colours; set it to 24-bit colour.",
        StartFailure.NoGlx => "The window could not be opened: this display offers no OpenGL (GLX).",
        StartFailure.NoOpenGL33 => "The window could not be opened: the graphics driver offers no OpenGL 3.3.",
        StartFailure.WindowNotCreated => "The window could not be created (no usable OpenGL 3.3 context).",
        StartFailure.WindowLibraryFailed => "The window library could not start on this display; try again in a moment.",
        _ => "The bundled fonts are missing or damaged; reinstall.",
    };

    /// <summary>
    /// Shows a failure in the window, in the window library's own font (the bundled ones are what
    /// failed), until the player closes it; a harness's hidden window shows it for its frames.
    /// </summary>
    static unsafe void ShowFailure(string text, WindowOptions options, Log log)
    {
        var font = GetFontDefault();
        const float size = 20f, spacing = 2f;
        var lines = new List<(IntPtr utf8, Vec2 at)>();
        try
        {
            float maxWidth = GetScreenWidth() * 0.85f;
            var wrapped = new List<string>();
            foreach (string paragraph in text.Split('\n'))
            {
                string line = "";
                foreach (string word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    string longer = line.Length == 0 ? word : line + " " + word;
                    // A word wider than the limit stays alone on its line; without the length test
                    // an empty line would be added before it.
                    if (line.Length > 0 && MeasureTextEx(font, longer, size, spacing).X > maxWidth) { wrapped.Add(line); line = word; }
                    else line = longer;
                }
                // Runs for an empty paragraph too, so a blank line in the text keeps its height.
                wrapped.Add(line);
            }
            // Lines are 28 pixels apart: three of them in a 720-pixel window start at (720 - 84) /
            // 2 = 318.
            float y = (GetScreenHeight() - wrapped.Count * size * 1.4f) / 2f;
            foreach (string line in wrapped)
            {
                float x = (GetScreenWidth() - MeasureTextEx(font, line, size, spacing).X) / 2f;
                // Converted once, so the frame loop makes no strings. The memory is outside the
                // garbage collector, and the list is what lets the finally block free it, even
                // after a failure halfway.
                lines.Add((System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(line), new Vec2(MathF.Round(x), MathF.Round(y))));
                y += size * 1.4f;
            }
            SetTargetFPS(30);
            var colour = new Color(255, 255, 255, 255);
            for (int frame = 1; ; frame++)
            {
                BeginDrawing();
                ClearBackground(Color.Black);
                foreach (var (utf8, at) in lines) DrawTextEx(font, (sbyte*)utf8, at, size, spacing, colour);
                // Sends the batched text to the GPU before Capture reads the screen; otherwise the
                // picture could lack it.
                Rlgl.DrawRenderBatchActive();
                if (options.CaptureFolder != null && options.CaptureFrames.Contains(frame))
                    WindowPresenter.Capture(Path.Combine(options.CaptureFolder, $"cuadro-{frame:D4}.png"), log);
                EndDrawing();
                // Escape is tested by hand because InitWindowAfterCheck takes away the library's
                // exit key.
                if (WindowShouldClose() || IsKeyPressed(KeyboardKey.Escape) || IsKeyPressed(KeyboardKey.Enter)) break;
                // A positive QuitAfterFrame ends shown and hidden windows alike; at 0 a hidden one
                // leaves after its first frame and a shown one waits for the player.
                if (options.QuitAfterFrame > 0 ? frame >= options.QuitAfterFrame : options.Hidden) break;
            }
        }
        finally
        {
            foreach (var (utf8, _) in lines) System.Runtime.InteropServices.Marshal.FreeCoTaskMem(utf8);
        }
    }
}
