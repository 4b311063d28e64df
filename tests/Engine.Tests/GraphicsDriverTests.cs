using Engine;

/// <summary>The window's GL renderer string decides whether the browser may use the GPU.</summary>
public class GraphicsDriverTests
{
    [Theory]
    // Software rasterisers: the browser keeps to its own CPU drawing.
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", GraphicsKind.Software)]
    [InlineData("softpipe", GraphicsKind.Software)]
    [InlineData("zink Vulkan 1.3(llvmpipe (LLVM 15.0.6, 256 bits) (MESA_LLVMPIPE))", GraphicsKind.Software)]
    [InlineData("ANGLE (Google, Vulkan 1.3.0 (SwiftShader Device (Subzero) (0x0000C0DE)), SwiftShader driver)", GraphicsKind.Software)]
    [InlineData("Software Rasterizer", GraphicsKind.Software)]
    [InlineData("GDI Generic", GraphicsKind.Software)]
    [InlineData("D3D12 (Microsoft Basic Render Driver)", GraphicsKind.Software)]
    [InlineData("Apple Software Renderer", GraphicsKind.Software)]
    // GPUs, also a virtual machine's that the host's GPU draws for.
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49, 6.1.0-13-amd64)", GraphicsKind.Hardware)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", GraphicsKind.Hardware)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", GraphicsKind.Hardware)]
    [InlineData("virgl (AMD Radeon RX 6600)", GraphicsKind.Hardware)]
    [InlineData("Apple M1", GraphicsKind.Hardware)]
    // Nothing known: treated as no GPU.
    [InlineData(null, GraphicsKind.Unknown)]
    [InlineData("", GraphicsKind.Unknown)]
    [InlineData("   ", GraphicsKind.Unknown)]
    public void The_renderer_string_tells_the_kind_and_only_a_GPU_lets_the_browser_use_it(string? renderer, GraphicsKind kind)
    {
        Assert.Equal(kind, GraphicsDriver.Classify(renderer));
        Assert.Equal(kind == GraphicsKind.Hardware, GraphicsDriver.BrowserMayUseGpu(GraphicsDriver.Classify(renderer)));
    }
}
