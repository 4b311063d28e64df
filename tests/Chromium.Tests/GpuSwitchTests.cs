/*
 * Checks how a GL renderer string becomes browser command-line switches. GraphicsDriver.ForBrowser
 * turns the string into the options' Drawing value, and BrowserInstance.BuildArguments turns the
 * options into arguments. No browser is launched, and each renderer is tried with and without the
 * headless shell.
 */
using Engine;
using WebView.Chromium;
using Xunit;

namespace Chromium.Tests;

/// <summary>The browser's switches follow the window's GL renderer.</summary>
public class GpuSwitchTests
{
    private const string Cpu = "--disable-gpu", SoftwareGl = "--use-angle=gl-egl --ignore-gpu-blocklist --disable-gpu-compositing --disable-gpu-rasterization", Gpu = "";

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", SoftwareGl)]
    [InlineData("ANGLE (Google, Vulkan 1.3.0 (SwiftShader Device (Subzero) (0x0000C0DE)), SwiftShader driver)", Cpu)]
    [InlineData("softpipe", Cpu)]
    [InlineData(null, Cpu)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49, 6.1.0-13-amd64)", Gpu)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", Gpu)]
    public void The_browser_draws_as_the_window_GL_allows(string? renderer, string switches)
    {
        var options = new ChromiumOptions
        {
            UserDataDir = Path.Combine(Path.GetTempPath(), "tarne-gpu-switch"),
            Drawing = GraphicsDriver.ForBrowser(renderer),
        };
        var known = new[] { "--disable-gpu", "--use-angle=gl-egl", "--ignore-gpu-blocklist", "--disable-gpu-compositing", "--disable-gpu-rasterization" };
        foreach (var headlessShell in new[] { true, false })
        {
            // Filtering keeps the order in which BuildArguments wrote the switches, so the
            // expected string fixes their order as well as their presence; arguments outside the
            // known list are ignored.
            var given = BrowserInstance.BuildArguments(options, isRoot: false, headlessShell).Where(known.Contains);
            Assert.Equal(switches, string.Join(" ", given));
        }
    }
}
