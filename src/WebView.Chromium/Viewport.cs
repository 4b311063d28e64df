namespace WebView.Chromium;

/// <summary>
/// The page's emulated screen as it stands now: viewport size, device scale factor and safe-area
/// insets, as the arguments of Emulation.setDeviceMetricsOverride and
/// Emulation.setSafeAreaInsetsOverride
/// (<see href="https://chromedevtools.github.io/devtools-protocol/tot/Emulation/">DevTools protocol, Emulation domain</see>).
/// </summary>
/// <remarks>Thread: any; every value is read and written under one lock.</remarks>
internal sealed class Viewport(ViewOptions options)
{
    private readonly object _gate = new();
    private int _width = options.Width;
    private int _height = options.Height;
    private double _scale = options.DeviceScaleFactor;
    private SafeAreaInsets _insets = options.SafeAreaInsets;

    public void Resize(int width, int height, double scale)
    {
        lock (_gate)
        {
            _width = width;
            _height = height;
            _scale = scale;
        }
    }

    public void SetInsets(SafeAreaInsets insets)
    {
        lock (_gate)
            _insets = insets;
    }

    /// <summary>What a pop-up of this page is made with: the view's options at the page's present size.</summary>
    public ViewOptions ForPopup(ViewOptions made)
    {
        lock (_gate)
        {
            return made with
            {
                Width = _width,
                Height = _height,
                DeviceScaleFactor = _scale,
                SafeAreaInsets = _insets,
                // A pop-up shows another site's page; one that paints no background is shown on white, as a browser shows it.
                BackgroundRgba = 0xFFFFFFFF,
            };
        }
    }

    public object MetricsArgs()
    {
        lock (_gate)
        {
            return new
            {
                width = _width,
                height = _height,
                deviceScaleFactor = _scale,
                mobile = true,
                screenWidth = _width,
                screenHeight = _height,
            };
        }
    }

    public object SafeAreaArgs()
    {
        lock (_gate)
        {
            var i = _insets;
            return new
            {
                insets = new
                {
                    top = i.Top, topMax = i.Top,
                    left = i.Left, leftMax = i.Left,
                    bottom = i.Bottom, bottomMax = i.Bottom,
                    right = i.Right, rightMax = i.Right,
                },
            };
        }
    }
}
