/*
 * Drives the shell's file chooser with clicks and key presses on a headless app host, and checks
 * what it lists, what it selects and what it answers. The constructor fills a temporary folder,
 * Open shows a chooser on it, and the chooser's answer lands in _answers, where null stands for
 * cancel. xUnit builds a new instance for each case, so folder, host and answers are not shared
 * between cases. The last test opens no chooser and checks only how FileAccept.Parse turns an
 * accept string into patterns.
 */
using Engine;
using Platform.SystemUI;

namespace Sdk.Tests;

/// <summary>
/// The shell's own file chooser on a folder of real files: what it lists under the page's
/// filter, a file chosen by clicks and by keys, several where the page allows several, and cancel.
/// </summary>
public class ShellFileChooserTests : IDisposable
{
    private readonly TestHost _app = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("chooser-").FullName;
    /// <summary>
    /// Filled by the chooser's callback, so Assert.Single on it fails on a second answer as well as
    /// on none.
    /// </summary>
    private readonly List<IReadOnlyList<string>?> _answers = new();

    public ShellFileChooserTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "saves"));
        Directory.CreateDirectory(Path.Combine(_folder, ".hidden"));
        foreach (var name in new[] { "b.png", "a.PNG", "notes.txt", ".secret.png", "saves/slot1.png" })
            File.WriteAllText(Path.Combine(_folder, name), name);
    }

    public void Dispose()
    {
        _app.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private ShellFileChooser Open(bool multiple, string? accept)
    {
        _app.BindMainThread();
        var chooser = ShellFileChooser.Open(multiple, FileAccept.Parse(accept), _folder, _answers.Add);
        // One frame is run and the modal guard waited out before returning, so callers can send
        // input at once.
        _app.Runner.Step();
        _app.WaitForModalGuard();
        return chooser;
    }

    private void Keys(params KeyCode[] keys)
    {
        foreach (var key in keys)
        {
            // Each key gets its own frame, so that three Downs count as three moves.
            _app.Backend.PressKey(key);
            _app.Runner.Step();
        }
    }

    [Theory]
    [InlineData(null, new[] { "a.PNG", "b.png", "notes.txt" })]
    [InlineData(".png", new[] { "a.PNG", "b.png" })]
    [InlineData("image/*", new[] { "a.PNG", "b.png" })]
    [InlineData("text/plain", new[] { "notes.txt" })]
    public void It_lists_folders_first_then_the_files_the_filter_lets_through_and_no_hidden_ones(string? accept, string[] files)
    {
        var chooser = Open(multiple: false, accept);
        // "saves/" is expected under each filter, since the filter applies to files only.
        Assert.Equal([ShellFileChooser.UpLabel, "saves/", .. files], chooser.Names);
    }

    [Fact]
    public void A_click_opens_a_folder_and_a_file_is_chosen_with_Open()
    {
        var chooser = Open(multiple: false, ".png");
        _app.Click(chooser.PointOfEntry("saves/"));
        Assert.Equal(Path.Combine(_folder, "saves"), chooser.Folder);
        _app.Click(chooser.PointOfEntry("slot1.png"));
        _app.Click(chooser.PointOf(ShellFileChooser.OpenLabel));

        var paths = Assert.Single(_answers);
        Assert.Equal([Path.Combine(_folder, "saves", "slot1.png")], paths);
        Assert.False(chooser.IsOpen);
    }

    [Fact]
    public void Several_files_where_the_page_takes_several_and_one_replaces_the_other_where_not()
    {
        var several = Open(multiple: true, ".png");
        _app.Click(several.PointOfEntry("a.PNG"));
        _app.Click(several.PointOfEntry("b.png"));
        Assert.Equal(2, several.Selected.Count);
        several.Close();

        var one = Open(multiple: false, ".png");
        _app.Click(one.PointOfEntry("a.PNG"));
        _app.Click(one.PointOfEntry("b.png"));
        Assert.Equal([Path.Combine(_folder, "b.png")], one.Selected);
    }

    [Fact]
    public void The_keys_move_through_the_list_and_Enter_chooses_the_file_under_the_cursor()
    {
        var chooser = Open(multiple: false, null);
        // The rows are Up, saves/, a.PNG, b.png, notes.txt. The cursor starts on row 0, so three
        // Downs reach row 3, b.png.
        Keys(KeyCode.Down, KeyCode.Down, KeyCode.Down, KeyCode.Enter);
        Assert.Equal([Path.Combine(_folder, "b.png")], Assert.Single(_answers));
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("click")]
    public void Cancel_answers_null(string how)
    {
        var chooser = Open(multiple: false, null);
        if (how == "escape") _app.PressBack();
        else _app.Click(chooser.PointOf(ShellFileChooser.CancelLabel));
        Assert.Null(Assert.Single(_answers));
        Assert.Null(_app.Host.TopmostModalLayer);
    }

    [Theory]
    [InlineData(null, new string[0])]
    [InlineData("", new string[0])]
    [InlineData(".PNG, .jpg", new[] { "glob:*.png", "glob:*.PNG", "glob:*.jpg", "glob:*.JPG" })]
    [InlineData("image/*,application/json", new[] { "mime:image/*", "mime:application/json" })]
    [InlineData("image/*, bogus, */*, .a/b, .", new[] { "mime:image/*" })]
    public void Accept_names_the_patterns_of_what_it_lets_through(string? accept, string[] patterns)
        => Assert.Equal(patterns, FileAccept.Parse(accept).Select(p => (p.IsMime ? "mime:" : "glob:") + p.Pattern));
}
