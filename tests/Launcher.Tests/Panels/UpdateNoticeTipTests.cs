/*
 * Drives the two-button update dialog in a scene made from built content, while a local server
 * stands in for the download site. The constructor creates the scene and the server and points
 * URLSetting.RES_DOWNLOAD_URL at that server. A test then usually replaces or removes the served
 * notes, runs ShowTwoButtonTip to its end, and reads the rows back from the children of txtFather.
 * The dialog, its LastClickIndex and the download address are static state, so a test must set up
 * what it relies on before it shows the dialog.
 */
using Engine;
using Engine.UI;

namespace Launcher.Tests.Panels;

/// <summary>
/// xUnit runs the tests of one collection one after another, which the static dialog and the static
/// download address need. The collection also supplies the BuiltContent that the constructor takes.
/// </summary>
[Collection(BuiltContentCollection.Name)]
public sealed class UpdateNoticeTipTests : IDisposable
{
    /// <summary>
    /// Scene path of the dialog, ending in a slash so that child paths can be appended to it for
    /// SceneObject.Find and Click.
    /// </summary>
    private const string Root = "MainCanvas/Load/NoticeUpdateTipPanel/";
    /// <summary>
    /// Path of the notes below the server root. Replace, Remove and Count use it as their key, so
    /// it must equal the path the dialog asks for.
    /// </summary>
    private const string Notes = "aot_zhujiemian/Aconfig_UpdateTip.bytes";
    private readonly PanelScene _s;
    private readonly TestContentServer _server;

    public UpdateNoticeTipTests(BuiltContent content)
    {
        _s = new PanelScene(content);
        _server = new TestContentServer(content.Server);
        // Must be set before a test shows the dialog, because ShowTwoButtonTip fetches the notes
        // from below this address.
        URLSetting.RES_DOWNLOAD_URL = _server.Root;
    }

    public void Dispose()
    {
        _server.Dispose();
        _s.Dispose();
    }

    /// <summary>
    /// Asks for the singleton at each use instead of keeping it in a field, because Release lets go
    /// of the instance and the next access may give another one.
    /// </summary>
    private static UpdateUINoticeTip Tip => UpdateUINoticeTip.Instance;

    /// <summary>
    /// Takes the first Label found under each child of txtFather, in child order, so the result
    /// shows both the text and the stacking order of the rows.
    /// </summary>
    private string[] Rows() => Tip.txtFather!.Children.Select(r => r.GetComponentInChildren<Label>()!.Text).ToArray();

    [Theory]
    [InlineData("a\n\nb", new[] { "a", "b" })]
    [InlineData("a\r\n\r\nb\rc\n", new[] { "a", "b", "c" })]
    [InlineData("", new string[0])]
    [InlineData("\n\n", new string[0])]
    public void Each_line_that_is_not_empty_becomes_one_row_in_file_order(string text, string[] rows)
    {
        // In "a\r\n\r\nb\rc\n" the pair \r\n, a lone \r and a lone \n each end a line. The empty
        // line between a and b and the ending after c give no row, which leaves a, b and c.
        _server.Replace(Notes, text);
        _s.Run(Tip.ShowTwoButtonTip(null, null));
        Assert.Equal(rows, Rows());
        Assert.True(Tip.go!.ActiveSelf);
        Assert.True(Tip.buttonOneGo!.ActiveSelf && Tip.buttonTwoGo!.ActiveSelf);
        // The notes must leave no temporary file behind in the writable folder.
        Assert.False(File.Exists(_s.Host.Platform.WritableDataPath + "/tempfile.txt"));
        // This entry is written at error level on a successful show too, so an error line by
        // itself does not mean that the download failed.
        Assert.Contains("GetUpdateTipData", _s.Lines(LogKind.Error));
        // Showing the dialog resets the answer to -1, so an earlier click cannot be taken for the
        // answer to this show.
        Assert.Contains("abc:SetLastClickIndex =-1", _s.Lines());
    }

    [Fact]
    public void The_served_notes_stack_top_to_bottom_and_a_second_show_adds_them_again()
    {
        _s.Run(Tip.ShowTwoButtonTip(null, null));
        var first = Rows();
        // The count and the heading below come from the notes in the built content. Editing those
        // notes means changing both here.
        Assert.Equal(6, first.Length);
        Assert.StartsWith("新增第 4 课“大小上下”", first[0], StringComparison.Ordinal);
        // The rows get their positions from layout, so a frame has to pass before their rectangles
        // are compared.
        _s.Host.Step();
        var tops = Tip.txtFather!.Children.Select(r => r.LayoutRect.Y).ToArray();
        // Equality with the sorted copy proves that the tops never decrease. The distinct count
        // below also rules out two rows at the same height.
        Assert.Equal(tops.Order(), tops);
        Assert.Equal(tops.Length, tops.Distinct().Count());
        // The container must reach at least as far down as its last row, or scrolling could not
        // bring that row into view.
        Assert.True(Tip.txtFather.LayoutRect.Bottom >= Tip.txtFather.Children[^1].LayoutRect.Bottom, $"{Tip.txtFather.LayoutRect} {Tip.txtFather.Children[^1].LayoutRect}");

        // A second show does not clear the rows of the first: six rows become twelve, the same six
        // in the same order twice.
        _s.Run(Tip.ShowTwoButtonTip(null, null));
        Assert.Equal(first.Concat(first), Rows());
    }

    [Fact]
    public void Scrolled_to_the_end_the_last_note_is_wholly_inside_the_viewport()
    {
        // Fourteen long lines are enough to overflow the view, which the offset check after the
        // scrolling confirms.
        _server.Replace(Notes, string.Join("\n", Enumerable.Range(1, 14).Select(i => $"第 {i} 条：学会了新的汉字，读音、图片和小测验都在课程里，可以反复练习。")));
        _s.Run(Tip.ShowTwoButtonTip(null, null));
        _s.Host.RunFrames(2);
        var view = SceneObject.Find(Root + "BgRoot/Scroll View")!;
        var viewport = Tip.txtFather!.Parent!;
        var at = _s.Host.ScreenPointOf(view);
        // One wheel notch per frame, sixty times, is meant to run well past the end, so the
        // asserts below also check that the scroll stops there.
        for (var i = 0; i < 60; i++)
        {
            _s.Host.Wheel(at, -1);
            _s.Host.Step();
        }

        _s.Host.RunFrames(2);
        var last = Tip.txtFather.Children[^1];
        var text = last.GetComponentInChildren<Label>()!;
        // Measures the height the text needs at its laid-out width instead of trusting the label's
        // rectangle, which would hide text running out of its box.
        var textBottom = text.SceneObject.LayoutRect.Y + text.GetPreferredHeight(text.SceneObject.LayoutRect.Width);
        Assert.True(view.GetComponent<ScrollView>()!.Offset.Y > 0, "the notes did not scroll");
        Assert.True(textBottom <= viewport.LayoutRect.Bottom + 0.5f, $"the last note ends at {textBottom}, below the viewport's {viewport.LayoutRect.Bottom}");
        // The counterpart of the check above: the last row must not end higher than the viewport's
        // bottom, which would leave blank space under it. Half a unit is allowed for rounding in
        // both directions.
        Assert.True(last.LayoutRect.Bottom >= viewport.LayoutRect.Bottom - 0.5f, "scrolled past the end");
    }

    // Notes longer than their view say that more follows (the dialog gave no sign that it scrolls),
    // until the reader has reached the last one; notes that fit show no sign.
    [Theory]
    [InlineData(14, true)]
    [InlineData(2, false)]
    public void Notes_longer_than_their_view_show_that_more_follows_until_scrolled_to_the_end(int notes, bool longer)
    {
        _server.Replace(Notes, string.Join("\n", Enumerable.Range(1, notes).Select(i => $"第 {i} 条：学会了新的汉字，读音、图片和小测验都在课程里，可以反复练习。")));
        _s.Run(Tip.ShowTwoButtonTip(null, null));
        _s.Host.RunFrames(2);
        var sign = Tip.go!.FindChild("BgRoot/MoreBelow/Fade")!;
        // ActiveInHierarchy also counts a hidden parent, so the test holds whether the dialog
        // switches off Fade itself or the object above it.
        Assert.Equal(longer, sign.ActiveInHierarchy);

        var view = SceneObject.Find(Root + "BgRoot/Scroll View")!;
        var at = _s.Host.ScreenPointOf(view);
        // With two notes there is nothing to scroll, and the same wheel turns must not make the
        // sign appear.
        for (var i = 0; i < 60; i++)
        {
            _s.Host.Wheel(at, -1);
            _s.Host.Step();
        }

        _s.Host.RunFrames(2);
        Assert.False(sign.ActiveInHierarchy, "the sign stays although the last note is shown");
    }

    [Theory]
    [InlineData("ButtonOne", 0, "one")]
    [InlineData("ButtonTwo", 1, "two")]
    public void Each_button_answers_its_index_after_its_callback(string group, int index, string call)
    {
        var calls = new List<(string, int)>();
        // Each callback stores LastClickIndex as it stands while the callback runs. The expected
        // -1 proves that the index is set only after the callback returns.
        _s.Run(Tip.ShowTwoButtonTip(() => calls.Add(("one", UpdateUINoticeTip.LastClickIndex)), () => calls.Add(("two", UpdateUINoticeTip.LastClickIndex))));
        Assert.Equal(-1, UpdateUINoticeTip.LastClickIndex);
        // The wait starts before the click, so it has to notice an answer that arrives while it is
        // running.
        var wait = _s.Start(Tip.WaitForResponse());
        _s.Click(Root + "ContentRoot/" + group + "/Button");
        Assert.Equal(new[] { (call, -1) }, calls);
        Assert.Equal(index, UpdateUINoticeTip.LastClickIndex);
        Assert.Equal(0, UINoticeTip.LastClickIndex); // the general dialog keeps its own answer
        Assert.False(Tip.go!.ActiveSelf);
        _s.Until(() => wait.IsDone, "the wait ends once answered");
    }

    [Fact]
    public void A_failed_download_adds_no_row_but_still_offers_both_buttons()
    {
        // With the file removed the request fails, yet the dialog must open with both buttons,
        // since the player could not answer it otherwise.
        _server.Remove(Notes);
        _s.Run(Tip.ShowTwoButtonTip(null, null));
        Assert.Empty(Rows());
        Assert.True(Tip.go!.ActiveSelf);
        Assert.True(Tip.buttonOneGo!.ActiveSelf && Tip.buttonTwoGo!.ActiveSelf);
        // One request in all: a failed download is not tried again during the same show.
        Assert.Equal(1, _server.Count(Notes));
    }

    [Fact]
    public void Without_a_server_root_no_row_is_added_and_the_reason_is_logged()
    {
        URLSetting.RES_DOWNLOAD_URL = null;
        _s.Run(Tip.ShowTwoButtonTip(null, null));
        Assert.Empty(Rows());
        Assert.Contains(_s.Lines(LogKind.Error), l => l.Contains("content server root is not set", StringComparison.Ordinal));
    }

    // Every row is laid out each frame: too many lines, one endless line (a server that sends a
    // 2 MB line froze each frame for seconds) or many long lines are cut, and the cut is logged.
    [Theory]
    [InlineData(UpdateUINoticeTip.MaxRows + 50, 6, UpdateUINoticeTip.MaxRows, 6)]
    [InlineData(1, 2_000_000, 1, UpdateUINoticeTip.MaxRowLength)]
    [InlineData(60, 10_000, UpdateUINoticeTip.MaxTotalLength / UpdateUINoticeTip.MaxRowLength, UpdateUINoticeTip.MaxRowLength)]
    public void A_huge_notes_file_is_cut_to_bounded_rows(int lines, int lineLength, int rows, int rowLength)
    {
        // A char plus a string joins them, so each line is one digit followed by lineLength - 1
        // characters, exactly lineLength long. The cases hit the three limits in turn: the number
        // of rows, the length of one row, and the total length, which leaves room for
        // MaxTotalLength / MaxRowLength full rows.
        _server.Replace(Notes, string.Join('\n', Enumerable.Range(0, lines).Select(i => (i % 10).ToString()[0] + new string('字', lineLength - 1))));
        _s.Run(Tip.ShowTwoButtonTip(null, null));
        Assert.Equal(rows, Rows().Length);
        Assert.All(Rows(), r => Assert.Equal(rowLength, r.Length));
        // Either wording passes, because leaving out whole lines and shortening a line are
        // reported differently.
        Assert.Contains(_s.Lines(LogKind.Error), l => l.Contains("GetUpdateTipData: ", StringComparison.Ordinal) && (l.Contains("not shown", StringComparison.Ordinal) || l.Contains("is cut", StringComparison.Ordinal)));
    }

    // A body of hundreds of megabytes went through a temporary file and an array of lines whole
    // (about five times its size in memory) although only its start can ever be shown.
    [Fact]
    public void Only_the_start_of_huge_notes_is_read()
    {
        // The line breaks alone fill MaxReadBytes, so the last text starts past the bound. They
        // produce no rows themselves, which leaves "first" as the only one.
        _server.Replace(Notes, "first\n" + new string('\n', UpdateUINoticeTip.MaxReadBytes) + "beyond the bound\n");
        _s.Run(Tip.ShowTwoButtonTip(null, null));
        Assert.Equal(new[] { "first" }, Rows());
        Assert.Contains(_s.Lines(LogKind.Error), l => l.Contains("only the first", StringComparison.Ordinal));
    }

    [Fact]
    public void A_long_note_is_never_cut_inside_a_character_pair()
    {
        // Each emoji takes two UTF-16 chars. The letters leave room for one more char, half of the
        // first emoji, so the row must end one short of MaxRowLength.
        _server.Replace(Notes, new string('a', UpdateUINoticeTip.MaxRowLength - 1) + "😀😀");
        _s.Run(Tip.ShowTwoButtonTip(null, null));
        Assert.Equal(new string('a', UpdateUINoticeTip.MaxRowLength - 1), Assert.Single(Rows()));
    }

    [Fact]
    public void Without_a_dialog_object_the_routine_ends_and_the_wait_ends_at_once()
    {
        UpdateUINoticeTip.Release();
        // A marker value: if the routine got as far as its reset, this would turn into -1.
        UpdateUINoticeTip.LastClickIndex = 1;
        var fresh = UpdateUINoticeTip.Instance;
        fresh.UIGameObject = null;
        _s.Run(fresh.ShowTwoButtonTip(null, null));
        Assert.Equal(1, UpdateUINoticeTip.LastClickIndex);
        Assert.False(fresh.isDone);
        // isDone is still false here, so the wait must end because the dialog object is missing.
        // Otherwise a caller would wait for a click that nobody can make.
        Assert.False(fresh.WaitForResponse().MoveNext());
    }

    [Fact]
    public void The_handed_over_dialog_is_hidden_and_names_its_row_template()
    {
        // Nothing has been shown yet, so these values come from the hand-over during scene start.
        Assert.False(Tip.go!.ActiveSelf);
        Assert.Equal("trans_TextPrefab", Tip.txtPrefab!.Name);
        Assert.Equal("Content", Tip.txtFather!.Name);
        Assert.Contains("______=====trans_TextPrefab", _s.Lines());
        UpdateUINoticeTip.Release();
        UpdateUINoticeTip.Instance.InitGo(null);
        Assert.Contains("______=====InitGo go == null", _s.Lines());
    }

    [Theory]
    [InlineData("Common/UI/Main", "Main.lua.bytes", "lua_common_ui")]
    [InlineData("Main", "Main.lua.bytes", "lua")]
    [InlineData("x.lua", "x.lua.bytes", "lua")]
    [InlineData("/x", "/x.lua.bytes", "lua")]
    [InlineData("Game/Start.lua", "Start.lua.bytes", "lua_game")]
    public void Script_paths_name_their_file_and_bundle(string path, string file, string bundle)
    {
        // The last path segment names the file, and the folders, lower-cased and joined with
        // underscores after "lua", name the bundle: Common/UI/Main gives Main.lua.bytes in
        // lua_common_ui. An existing .lua ending is not doubled, and "/x", whose only slash comes
        // first, keeps that slash in its file name.
        var name = Tip.GetBundleName(path);
        Assert.Equal((file, bundle), (name.fileName, name.bname));
        Assert.Contains("ReadZipFile:" + file + "  zipName:" + bundle, _s.Lines());
    }
}
