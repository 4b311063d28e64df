using Engine;

/// <summary>The window's GL renderer string tells its kind and decides how the browser draws.</summary>
public class GraphicsDriverTests
{
    [Theory]
    // Software rasterisers: the browser keeps to its own CPU drawing.
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", GraphicsKind.Software, BrowserDrawing.WebGlOnSoftwareGl)]
    [InlineData("zink Vulkan 1.3(llvmpipe (LLVM 15.0.6, 256 bits) (MESA_LLVMPIPE))", GraphicsKind.Software, BrowserDrawing.WebGlOnSoftwareGl)]
    [InlineData("softpipe", GraphicsKind.Software, BrowserDrawing.Cpu)]
    [InlineData("ANGLE (Google, Vulkan 1.3.0 (SwiftShader Device (Subzero) (0x0000C0DE)), SwiftShader driver)", GraphicsKind.Software, BrowserDrawing.Cpu)]
    [InlineData("Software Rasterizer", GraphicsKind.Software, BrowserDrawing.Cpu)]
    [InlineData("GDI Generic", GraphicsKind.Software, BrowserDrawing.Cpu)]
    [InlineData("D3D12 (Microsoft Basic Render Driver)", GraphicsKind.Software, BrowserDrawing.Cpu)]
    [InlineData("Apple Software Renderer", GraphicsKind.Software, BrowserDrawing.Cpu)]
    // GPUs, also a virtual machine's that the host's GPU draws for.
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49, 6.1.0-13-amd64)", GraphicsKind.Hardware, BrowserDrawing.Gpu)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", GraphicsKind.Hardware, BrowserDrawing.Gpu)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", GraphicsKind.Hardware, BrowserDrawing.Gpu)]
    [InlineData("virgl (AMD Radeon RX 6600)", GraphicsKind.Hardware, BrowserDrawing.Gpu)]
    [InlineData("Apple M1", GraphicsKind.Hardware, BrowserDrawing.Gpu)]
    // Nothing known (a first run): everything on the CPU, which every machine can do.
    [InlineData(null, GraphicsKind.Unknown, BrowserDrawing.Cpu)]
    [InlineData("", GraphicsKind.Unknown, BrowserDrawing.Cpu)]
    [InlineData("   ", GraphicsKind.Unknown, BrowserDrawing.Cpu)]
    public void The_renderer_string_tells_the_kind_and_how_the_browser_draws(string renderer, GraphicsKind kind, BrowserDrawing drawing)
    {
        Assert.Equal(kind, GraphicsDriver.Classify(renderer));
        Assert.Equal(drawing, GraphicsDriver.ForBrowser(renderer));
    }
}
