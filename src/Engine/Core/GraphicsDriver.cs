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

/// <summary>
/// Tells hardware from software GL by the driver's GL_RENDERER string, and what follows from it
/// for the browser: with a GPU under the window, the browser may draw WebGL and composite with
/// it too; with software GL (or none known) it keeps drawing on the CPU with its own rasteriser,
/// which a software GL driver would not draw faster.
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

    /// <summary>Whether the browser may use the GPU (no --disable-gpu): only when the window's GL is known to be a GPU's.</summary>
    public static bool BrowserMayUseGpu(GraphicsKind window) => window == GraphicsKind.Hardware;
}
