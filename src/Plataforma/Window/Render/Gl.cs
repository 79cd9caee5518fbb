using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Plataforma;

/// <summary>The few OpenGL switches the window library does not wrap.</summary>
internal static partial class Gl
{
    const uint GlMultisample = 0x809D;

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    private static partial void GlEnable(uint cap);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void GlDisable(uint cap);

    /// <summary>Turns the window's multisampling on or off for what is drawn next (no effect on a window without samples).</summary>
    public static void Multisample(bool on)
    {
        if (!OperatingSystem.IsLinux()) return;
        RL.Rlgl.DrawRenderBatchActive();
        if (on) GlEnable(GlMultisample);
        else GlDisable(GlMultisample);
    }
}
