using System.Runtime.InteropServices;

namespace Plataforma;

/// <summary>What the OpenGL context runs on, read once the window exists.</summary>
internal static partial class GpuInfo
{
    public static string Renderer { get; private set; } = "";

    /// <summary>
    /// A CPU rasteriser (Mesa's llvmpipe under Xvfb): anisotropic filtering there costs tens of
    /// seconds a frame, so textures keep plain trilinear filtering.
    /// </summary>
    public static bool Software { get; private set; }

    const uint GlRenderer = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(uint name);

    public static void Read(Log log)
    {
        try
        {
            if (!OperatingSystem.IsLinux()) return;
            Renderer = Marshal.PtrToStringUTF8(GlGetString(GlRenderer)) ?? "";
        }
        catch (DllNotFoundException) { return; }
        catch (EntryPointNotFoundException) { return; }
        Software = Renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                   || Renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                   || Renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);
        if (Software) log.Info($"[Plataforma] software renderer ({Renderer}): anisotropic filtering off");
    }
}
