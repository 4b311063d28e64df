using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Headless;

/// <summary>
/// The UI's event system fed with frames of pointer input directly, on plain rectangles: which
/// widget is hit, what a press captures, when a button clicks. The rectangles (top-left pixels of
/// a 540 x 960 window):
/// - a back canvas (sorting order 0, made last) with "page", a pointer handler at (20, 0) sized
///   500 x 600;
/// - a front canvas (sorting order 1, made first) with the buttons "ok" at (100, 100) and
///   "cancel" at (300, 100), each 100 x 50, both over the page, and an image that is no raycast
///   target at (100, 300), 100 x 50, also over the page.
/// </summary>
public class UiEventsTests : IDisposable
{
    private readonly HeadlessRunner _run = new();
    private readonly List<string> _log = new();

    private sealed class Page : Component, IPointerHandler
    {
        public List<string> Log = null!;
        public void OnPointer(PointerPhase phase, Vector2 p) => Log.Add($"page {phase} {p.X},{p.Y}");
        public void OnWheel(Vector2 p, Vector2 delta) => Log.Add($"page Wheel {p.X},{p.Y}");
    }

    public UiEventsTests()
    {
        Log.WriteToStandardError = false;
        var front = new GameObject("front");
        front.AddComponent<Canvas>().SortingOrder = 1;
        var back = new GameObject("back");
        back.AddComponent<Canvas>().SortingOrder = 0;

        Place(new GameObject("page", back), 20, 0, 500, 600).AddComponent<Page>().Log = _log;
        foreach (var (name, x) in new[] { ("ok", 100), ("cancel", 300) })
        {
            var button = Place(new GameObject(name, front), x, 100, 100, 50);
            button.AddComponent<Image>();
            button.AddComponent<Button>().AddListener(() => _log.Add(name + " clicked"));
        }
        Place(new GameObject("caption", front), 100, 300, 100, 50).AddComponent<Image>().RaycastTarget = false;
    }

    public void Dispose() => _run.Dispose();

    private GameObject Place(GameObject o, float x, float y, float w, float h)
    {
        o.Rect.AnchorMin = o.Rect.AnchorMax = Vector2.Zero;
        o.Rect.OffsetMin = new Vector2(x, _run.Host.ScreenHeight - y - h);
        o.Rect.OffsetMax = new Vector2(x + w, _run.Host.ScreenHeight - y);
        return o;
    }

    /// <summary>
    /// Frames are separated by "|". In a frame: "down x,y" and "up x,y" are edges in order,
    /// "at x,y" is where the pointer is (else where the last edge was, else where it was),
    /// "lost" a release the backend did not report (the button is no longer held), "wheel" a
    /// turn of the wheel where the pointer is.
    /// </summary>
    [Theory]
    [InlineData("press and release on a button, in one frame", "down 150,120 up 150,120", "ok clicked")]
    [InlineData("press and release on a button, over two frames", "down 150,120 | up 160,140", "ok clicked")]
    [InlineData("press on one button, release on the other", "down 150,120 | up 350,120", "")]
    [InlineData("press on a button, release on the page: neither gets anything", "down 150,120 | up 250,400", "")]
    [InlineData("press on the page holds it: every frame's move, also over a button, and the release there go to the page",
        "down 250,400 | at 150,120 | up 150,120", "page Down 230,400; page Move 230,400; page Move 130,120; page Up 130,120")]
    [InlineData("a release below the page still goes to it, in its own coordinates", "down 250,400 | up 250,800",
        "page Down 230,400; page Move 230,400; page Up 230,800")]
    [InlineData("an image that is no raycast target does not cover the page", "down 150,320 up 150,320",
        "page Down 130,320; page Up 130,320")]
    [InlineData("a second press without a release ends the first gesture", "down 250,400 | down 260,410 | up 260,410",
        "page Down 230,400; page Move 230,400; page Up 240,410; page Down 240,410; page Move 240,410; page Up 240,410")]
    [InlineData("a release the backend did not report ends the gesture where the pointer is", "down 250,400 | at 270,420 lost",
        "page Down 230,400; page Move 230,400; page Up 250,420")]
    [InlineData("the wheel goes to the handler under the pointer", "at 250,400 wheel", "page Wheel 230,400")]
    [InlineData("the wheel over a button does not reach the page beneath", "at 150,120 wheel", "")]
    [InlineData("a press on nothing hittable clicks nothing and captures nothing", "down 530,900 | at 250,400 | up 250,400", "")]
    public void Pointer_frames_reach_the_topmost_widget_and_a_press_holds_the_pointer(string gesture, string frames, string expected)
    {
        var position = Vector2.Zero;
        var held = false;
        foreach (var text in frames.Split('|'))
        {
            var frame = new InputFrame();
            var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (var i = 0; i < words.Length; i++)
            {
                switch (words[i])
                {
                    case "down": position = Point(words[++i]); held = true; frame.AddMouseEdge(true, position); break;
                    case "up": position = Point(words[++i]); held = false; frame.AddMouseEdge(false, position); break;
                    case "at": position = Point(words[++i]); break;
                    case "lost": held = false; break;
                    case "wheel": frame.Wheel = new Vector2(0, 1); break;
                    default: throw new ArgumentException("unknown step " + words[i]);
                }
            }
            frame.MousePosition = position;
            frame.MouseHeld = held;
            _run.Host.Ui.DeliverPointer(frame);
        }
        Assert.True(string.Join("; ", _log) == expected, gesture + ": got \"" + string.Join("; ", _log) + "\"");
    }

    private static Vector2 Point(string xy)
    {
        var parts = xy.Split(',');
        return new Vector2(float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture));
    }
}
