namespace Plataforma;

/// <summary>Why the window front end could not start; the game tells the player in its own words.</summary>
public enum StartFailure
{
    /// <summary>DISPLAY is not set: not started from a graphical session.</summary>
    NoDisplay,
    /// <summary>The X11 client library (libX11.so.6) is not installed.</summary>
    NoX11Library,
    /// <summary>DISPLAY names a server that does not answer.</summary>
    DisplayUnreachable,
    /// <summary>The screen works with fewer than 15 bits a pixel (a 256-colour mode).</summary>
    TooFewColours,
    /// <summary>The X server offers no OpenGL at all (no GLX extension, or no libGL).</summary>
    NoGlx,
    /// <summary>OpenGL is there, but not a 3.3 core context.</summary>
    NoOpenGL33,
    /// <summary>Every check passed, yet the window library made no window.</summary>
    WindowNotCreated,
    /// <summary>Every check passed, yet the window library's own start (GLFW) was refused a moment later.</summary>
    WindowLibraryFailed,
    /// <summary>Neither bundled font can be read.</summary>
    Fonts,
}

/// <summary>A start failure with its technical detail, for the log.</summary>
public sealed record StartProblem(StartFailure Failure, string Detail);
