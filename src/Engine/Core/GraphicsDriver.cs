namespace Engine;

/// <summary>What draws a window's OpenGL: a GPU, or a rasteriser running on the CPU.</summary>
public enum GraphicsKind
{
    /// <summary>The window has not said (no GL context, or no renderer string).</summary>
    Unknown,

    /// <summary>A software rasteriser (Mesa's llvmpipe, softpipe, lavapipe; SwiftShader; the platforms' fallbacks).</summary>
    Software,

    /// <summary>A GPU's driver (also a virtual machine's GPU that the host's GPU draws for).</summary>
    Hardware,
}

/// <summary>How the browser draws, as the window's GL allows.</summary>
public enum BrowserDrawing
{
    /// <summary>All on the CPU with the browser's own rasterisers (--disable-gpu; WebGL with SwiftShader). Works everywhere.</summary>
    Cpu,

    /// <summary>
    /// WebGL on the machine's software GL (Mesa's llvmpipe, through ANGLE on EGL), everything else
    /// on the CPU as with <see cref="Cpu"/>: llvmpipe draws WebGL with a third to a half of
    /// SwiftShader's CPU, while the browser's compositing on it costs more than its own.
    /// </summary>
    WebGlOnSoftwareGl,

    /// <summary>With the GPU: WebGL, rasterising and compositing (no --disable-gpu).</summary>
    Gpu,
}

/// <summary>
/// Tells hardware from software GL by the driver's GL_RENDERER string, and what follows from it
/// for the browser: with a GPU under the window, the browser draws with it too; with Mesa's
/// llvmpipe it draws WebGL on it and the rest on the CPU; with any other software GL, or none
/// known, it draws everything on the CPU with its own rasterisers.
/// </summary>
public static class GraphicsDriver
{
    // Renderer strings of CPU rasterisers, as their drivers report them: "llvmpipe (LLVM 15.0.6,
    // 256 bits)", "softpipe", "zink Vulkan 1.3(llvmpipe ...)" (zink on lavapipe), "Google
    // SwiftShader", "Software Rasterizer", Windows' "GDI Generic" and "Microsoft Basic Render
    // Driver", "Apple Software Renderer".
    private static readonly string[] SoftwareNames =
    [
        "llvmpipe", "softpipe", "lavapipe", "swrast", "swiftshader", "software rasterizer", "software renderer",
        "gdi generic", "basic render driver", "mesa offscreen",
    ];

    public static GraphicsKind Classify(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return GraphicsKind.Unknown;
        foreach (var name in SoftwareNames)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return GraphicsKind.Software;
        }
        return GraphicsKind.Hardware;
    }

    /// <summary>How the browser draws under a window whose GL renderer is <paramref name="renderer"/> (null: not known).</summary>
    public static BrowserDrawing ForBrowser(string? renderer) => Classify(renderer) switch
    {
        GraphicsKind.Hardware => BrowserDrawing.Gpu,
        GraphicsKind.Software when renderer!.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) => BrowserDrawing.WebGlOnSoftwareGl,
        _ => BrowserDrawing.Cpu,
    };
}
