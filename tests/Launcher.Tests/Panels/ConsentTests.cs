/*
 * Exercises the consent step of the launch: comparing the local agreement version with the
 * server's, fetching the two texts, asking for each acceptance and storing the answers. A test
 * prepares the working files, the saved flags and the server's answers first, then Consent()
 * builds and initialises the panel. CheckProtocol usually runs as a started routine while Until
 * steps the host to the next visible state and clicks answer it. Results are read from the panel,
 * the files under the data path, the server's request counts and the log.
 */
using Engine;
using Engine.UI;

namespace Launcher.Tests.Panels;

[Collection(BuiltContentCollection.Name)]
public sealed class ConsentTests : IDisposable
{
    /// <summary>
    /// Ends with a slash because child paths are appended directly, both for clicks and for Shown.
    /// </summary>
    private const string Panel = "MainCanvas/Load/YonghuixieyiPanel/";
    /// <summary>
    /// These relative paths serve twice: below the data path they name the working copy, and at the
    /// server they name the file whose requests are counted, replaced or made to fail.
    /// </summary>
    private const string Version = "aot_zhujiemian/Agreement_Protocol_Version.bytes";
    private const string User = "aot_zhujiemian/Aconfig_yonghuxieyi.bytes";
    private const string Privacy = "aot_zhujiemian/Aconfig_yingsixieyi.bytes";
    /// <summary>
    /// Not readonly, because the iOS tests dispose the constructor's scene and put another in its
    /// place, which the helpers and Dispose then use.
    /// </summary>
    private PanelScene _s;
    private readonly TestContentServer _server;
    private readonly BuiltContent _content;
    private ProtocolAgreenMent? _consent;

    public ConsentTests(BuiltContent content)
    {
        _content = content;
        _s = new PanelScene(content);
        _server = new TestContentServer(content.Server);
        // Set after the scene has been built; tests that build a second scene set it again
        // afterwards.
        URLSetting.RES_DOWNLOAD_URL = _server.Root;
    }

    public void Dispose()
    {
        _server.Dispose();
        _s.Dispose();
    }

    private string Working(string rel) => _s.DataPath + rel;

    /// <summary>
    /// Null means that there is no working copy, which tests must be able to tell from an empty
    /// one.
    /// </summary>
    private string? ReadWorking(string rel) => File.Exists(Working(rel)) ? File.ReadAllText(Working(rel)) : null;

    private void WriteWorking(string rel, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Working(rel))!);
        File.WriteAllText(Working(rel), text);
    }

    /// <summary>
    /// The parameters come user first, but the JSON has the privacy flag first: Saved(false, true)
    /// writes yinsi true and yonghu false.
    /// </summary>
    private void Saved(bool user, bool privacy) =>
        WriteWorking("Data/SavedData.txt", $"{{\"IsWatchOpenVedio\":true,\"Agreement_Protocol_yinsi\":{(privacy ? "true" : "false")},\"Agreement_Protocol_yonghu\":{(user ? "true" : "false")}}}");

    /// <summary>
    /// Falls back to an empty string so that a check for absent text also works before anything has
    /// been saved.
    /// </summary>
    private string SavedText => ReadWorking("Data/SavedData.txt") ?? string.Empty;

    private ProtocolAgreenMent Consent()
    {
        SceneObject? panel = null;
        // Run drives the routine to its end, so the callback has delivered the panel before the
        // next line uses it.
        _s.Run(_s.Screen!.CreateConsentPanel(p => panel = p));
        _consent = panel!.AddComponent<ProtocolAgreenMent>();
        _consent.Init();
        return _consent;
    }

    /// <summary>
    /// Relies on Find passing over inactive objects, so a panel that exists but is hidden counts as
    /// not shown.
    /// </summary>
    private bool Shown(string child) => SceneObject.Find(Panel + child) != null;

    private string ServerText(string rel) => File.ReadAllText(Path.Combine(_content.Server, rel));

    [Fact]
    public void Init_finds_every_control_by_position_and_hides_the_full_screen_button()
    {
        var c = Consent();
        Assert.Equal(("xieyi_yonghu", "xieyi_yinsi"), (c.xieyi_yonghu!.Name, c.xieyi_yinsi!.Name));
        Assert.All(new object?[] { c.buttonAgree1, c.buttonCancel, c.buttonAgree2, c.buttonCance2, c.FuscreenClick, c.yonghuText, c.xieyiText }, Assert.NotNull);
        // Init binds buttons by their place among the children, so reordering them in the prefab
        // would swap agreeing and declining without any missing reference; comparing the names
        // catches that.
        Assert.Equal(("ButtonCancel", "ButtonAgree"), (c.buttonCancel!.Name, c.buttonAgree1!.Name));
        Assert.False(c.FuscreenClick!.SceneObject.ActiveSelf);
        Assert.False(c.xieyi_yonghu.ActiveSelf || c.xieyi_yinsi.ActiveSelf);
    }

    [Fact]
    public void A_long_agreement_shows_that_more_follows_until_it_is_read_to_its_last_line()
    {
        // With privacy already accepted, only the user agreement is asked.
        Saved(false, true);
        // Forty numbered lines and a closing one overflow the viewport. The versions are equal, so
        // this working copy is shown and not replaced from the server.
        WriteWorking(User, string.Join("\n", Enumerable.Range(1, 40).Select(i => $"第 {i} 条 本条款说明我们如何保存学习进度。")) + "\n最后一行");
        var c = Consent();
        _s.Start(c.CheckProtocol());
        _s.Until(() => Shown("xieyi_yonghu"), "the user agreement is shown");
        _s.Host.RunFrames(2);
        var sign = c.xieyi_yonghu!.FindChild("Card/MoreBelow/Fade")!;
        Assert.True(sign.ActiveInHierarchy, "no sign that more text follows");
        var view = c.xieyi_yonghu.FindChild("Card/Scroll View")!;
        var at = _s.Host.ScreenPointOf(view);
        // Sixty single notches are meant to be more than the text needs; scrolling on at the end
        // does no harm to the check.
        for (var i = 0; i < 60; i++)
        {
            _s.Host.Wheel(at, -1);
            _s.Host.Step();
        }

        _s.Host.RunFrames(2);
        var text = c.yonghuText!.SceneObject;
        var viewport = text.Parent!.Parent!.LayoutRect;
        // The end of the last line is computed from the text's preferred height at its current
        // width, so text that spills out of its own rectangle is measured too. The half unit
        // allowed below absorbs rounding.
        var textBottom = text.LayoutRect.Y + c.yonghuText.GetPreferredHeight(text.LayoutRect.Width);
        Assert.True(textBottom <= viewport.Bottom + 0.5f, $"the last line ends at {textBottom}, below the viewport's {viewport.Bottom}");
        Assert.False(sign.ActiveInHierarchy, "the sign stays although the end is shown");
    }

    [Fact]
    public void A_first_start_asks_the_user_agreement_then_the_privacy_policy_and_remembers_both()
    {
        var c = Consent();
        var run = _s.Start(c.CheckProtocol());
        _s.Until(() => Shown("xieyi_yonghu"), "the user agreement is asked first");
        Assert.False(Shown("xieyi_yinsi"));
        Assert.Equal(ServerText(User), c.yonghuText!.Text);
        Assert.Equal(ServerText(User), ReadWorking(User));
        var area = c.yonghuText.SceneObject.Parent!;
        Assert.Equal(0, area.Rect.Size.X);
        // The scroll area must be as tall as the text needs at its laid-out width; a shorter one
        // would cut off the end of the agreement.
        Assert.Equal(c.yonghuText.GetPreferredHeight(c.yonghuText.SceneObject.LayoutRect.Width), area.Rect.Size.Y, 2);
        Assert.True(area.Rect.Size.Y > area.Parent!.LayoutRect.Height, "the sample agreement is long enough to scroll");
        // The privacy text is not requested until the user agreement has been accepted.
        Assert.Equal(0, _server.Count(Privacy));

        _s.Click(Panel + "xieyi_yonghu/Buttons/ButtonAgree");
        _s.Until(() => Shown("xieyi_yinsi"), "the privacy policy follows");
        Assert.False(Shown("xieyi_yonghu"));
        // The first acceptance is already on disk while the second question is open, so quitting
        // in between would not lose it.
        Assert.Contains("\"Agreement_Protocol_yonghu\":true", SavedText, StringComparison.Ordinal);
        Assert.Equal(ServerText(Privacy), c.xieyiText!.Text);

        _s.Click(Panel + "xieyi_yinsi/Buttons/ButtonAgree");
        _s.Until(() => run.IsDone, "both accepted ends the check");
        // No saved data existed at the start, so the video flag comes out false beside the two
        // acceptances.
        Assert.Equal("{\"IsWatchOpenVedio\":false,\"Agreement_Protocol_yinsi\":true,\"Agreement_Protocol_yonghu\":true}", SavedText);
        Assert.Equal((1, 1, 1), (_server.Count(Version), _server.Count(User), _server.Count(Privacy)));
        // The consent flow writes its progress lines at error level, so finding them here does not
        // mean that something failed.
        var lines = _s.Lines(LogKind.Error).ToList();
        Assert.Contains("local protoc version: 1", lines);
        Assert.Contains("server protoc version: 1", lines);
        Assert.True(lines.IndexOf(" //CheckYonghu") < lines.IndexOf(" //CheckYingsi"));
        Assert.Contains(" //DownloadAssetBundleAsync", lines);
    }

    [Fact]
    public void Accepted_agreements_with_the_same_version_show_nothing_and_fetch_no_text()
    {
        Saved(true, true);
        var c = Consent();
        _s.Run(c.CheckProtocol());
        Assert.False(c.xieyi_yonghu!.ActiveSelf || c.xieyi_yinsi!.ActiveSelf);
        // The version is asked for even when both agreements are accepted, since only the server
        // can tell that they changed.
        Assert.Equal((1, 0, 0), (_server.Count(Version), _server.Count(User), _server.Count(Privacy)));
        Assert.Contains(" //版本一样", _s.Lines(LogKind.Error));
    }

    // The local version (working copy, or the packaged 1) against the server's; any difference
    // fetches both texts, withdraws both acceptances and stores the server number's text form.
    [Theory]
    [InlineData(null, "1", false, null)]
    [InlineData(null, "1.0", false, null)]
    [InlineData("2.0", " 2\n", false, "2.0")]
    [InlineData(null, " 2 \n", true, "2")]
    [InlineData("3", "2", true, "2")]
    [InlineData("1", "1.50", true, "1.5")]
    [InlineData("not a number", "1", true, "1")]
    public void The_version_check_refetches_and_withdraws_only_when_the_numbers_differ(string? working, string server, bool differ, string? storedAfter)
    {
        // Versions are compared as numbers. "2.0" against " 2\n" is equal, so the working file
        // keeps its "2.0"; the packaged 1 against "1.0" is equal and no working file appears. "1"
        // against "1.50" differs and stores "1.5". An older server number also counts as a change,
        // as "3" against "2" shows, and an unreadable local version differs from 1.
        Saved(true, true);
        if (working != null)
        {
            WriteWorking(Version, working);
        }

        _server.Replace(Version, server);
        var c = Consent();
        // CheckVersion is run without CheckProtocol here, so the test has to load the save data
        // that it works on.
        c.projectSaveData = DataManager.Instance.GetProjectData();
        _s.Run(c.CheckVersion());
        Assert.Equal(differ ? 1 : 0, _server.Count(User));
        Assert.Equal(differ ? 1 : 0, _server.Count(Privacy));
        Assert.Equal(storedAfter, ReadWorking(Version));
        Assert.Equal(!differ, c.projectSaveData.Agreement_Protocol_yonghu);
        Assert.Equal(!differ, c.projectSaveData.Agreement_Protocol_yinsi);
        // Withdrawing the acceptances must leave the unrelated video flag as it was.
        Assert.Contains("\"IsWatchOpenVedio\":true", SavedText, StringComparison.Ordinal);
        if (differ)
        {
            Assert.Equal(ServerText(User), ReadWorking(User));
            Assert.Equal(ServerText(Privacy), ReadWorking(Privacy));
            Assert.Equal(ServerText(User), c.yonghutext);
            Assert.Contains(" // //版本不一样，从服务器加载数据 ", _s.Lines(LogKind.Error));
            Assert.Contains("\"Agreement_Protocol_yinsi\":false,\"Agreement_Protocol_yonghu\":false", SavedText, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_changed_version_asks_both_again_with_the_new_texts()
    {
        Saved(true, true);
        _server.Replace(Version, "2");
        _server.Replace(User, "新的用户协议");
        _server.Replace(Privacy, "新的隐私政策");
        var c = Consent();
        var run = _s.Start(c.CheckProtocol());
        _s.Until(() => Shown("xieyi_yonghu"), "the user agreement is asked again");
        Assert.Equal("新的用户协议", c.yonghuText!.Text);
        _s.Click(Panel + "xieyi_yonghu/Buttons/ButtonAgree");
        _s.Until(() => Shown("xieyi_yinsi"), "the privacy policy is asked again");
        Assert.Equal("新的隐私政策", c.xieyiText!.Text);
        _s.Click(Panel + "xieyi_yinsi/Buttons/ButtonAgree");
        _s.Until(() => run.IsDone, "both accepted again");
        // One request per text: what the version check fetched is reused when the panels are
        // shown.
        Assert.Equal((1, 1), (_server.Count(User), _server.Count(Privacy)));
    }

    [Fact]
    public void A_missing_working_copy_with_equal_versions_is_fetched_stored_and_shown()
    {
        Saved(false, true);
        // Only the user agreement lacks a working copy. The privacy text differs from the
        // server's, so an unwanted fetch would show in the file as well as in the count.
        WriteWorking(Privacy, "本地的隐私政策");
        var c = Consent();
        var run = _s.Start(c.CheckProtocol());
        _s.Until(() => Shown("xieyi_yonghu"), "the user agreement is shown");
        Assert.Equal(ServerText(User), ReadWorking(User));
        _s.Click(Panel + "xieyi_yonghu/Buttons/ButtonAgree");
        _s.Until(() => run.IsDone, "the privacy policy was accepted before");
        Assert.Equal((1, 0), (_server.Count(User), _server.Count(Privacy)));
        Assert.Equal("本地的隐私政策", ReadWorking(Privacy));
    }

    // A failed fetch shows the network dialog with one retry button; pressing it runs the failed
    // routine again from its start, as often as it fails.
    [Theory]
    [InlineData(Version, "1", 2)]
    [InlineData(Version, "1", 1)]
    [InlineData(User, "2", 1)]
    [InlineData(User, "1", 1)]
    [InlineData(Privacy, "2", 1)]
    public void A_failed_fetch_asks_to_retry_and_the_retry_goes_on(string failing, string serverVersion, int failures)
    {
        // The user agreement counts as accepted only when the version is unchanged and another
        // file fails. For User with version "1" it must be open, or its text would never be
        // requested; with version "2" the check withdraws both acceptances anyway.
        Saved(serverVersion == "1" && failing != User, true);
        _server.Replace(Version, serverVersion);
        _server.Fail(failing, failures);
        var c = Consent();
        var run = _s.Start(c.CheckProtocol());
        for (var i = 0; i < failures; i++)
        {
            _s.Until(() => SceneObject.Find("MainCanvas/Load/NoticeTipPanel") != null, "the network dialog is shown");
            var tip = UINoticeTip.Instance;
            Assert.Equal(("网络错误", "检测更新失败，请确认网络已经连接！", "重试"), (tip.titleText!.Text, tip.noticeText!.Text, tip.buttonTwoText!.Text));
            // Only the middle button is offered, so retrying is the single way on from this
            // dialog.
            Assert.True(tip.buttonTwoGo!.ActiveSelf);
            Assert.False(tip.buttonOneGo!.ActiveSelf || tip.buttonThreeGo!.ActiveSelf);
            // A few idle frames show that the routine waits for the button and does not go on or
            // end by itself.
            _s.Host.RunFrames(5);
            Assert.False(run.IsDone);
            _s.Click("MainCanvas/Load/NoticeTipPanel/ContentRoot/ButtonTwo/Button");
        }

        // The user panel appears if it was not accepted or if version "2" withdrew the acceptance.
        // In the two Version cases with "1" neither holds, and waiting for the panel would time
        // out.
        if (!c.projectSaveData!.Agreement_Protocol_yonghu || serverVersion != "1")
        {
            _s.Until(() => Shown("xieyi_yonghu"), "the flow goes on after the retry");
            _s.Click(Panel + "xieyi_yonghu/Buttons/ButtonAgree");
        }

        // With privacy still accepted the routine ends without showing its panel, so either
        // outcome ends this wait.
        _s.Until(() => Shown("xieyi_yinsi") || run.IsDone, "the privacy step");
        if (!run.IsDone)
        {
            _s.Click(Panel + "xieyi_yinsi/Buttons/ButtonAgree");
        }

        _s.Until(() => run.IsDone, "the check ends after the retries");
        // The failed requests plus one that succeeded: two failures need at least three requests.
        Assert.True(_server.Count(failing) >= failures + 1);
    }

    [Fact]
    public void A_server_version_that_is_not_a_number_counts_as_a_failed_fetch()
    {
        Saved(true, true);
        // An error page delivered as an ordinary answer is no number, so it must lead to the same
        // dialog as a failed request.
        _server.Replace(Version, "<html>502 Bad Gateway</html>");
        var c = Consent();
        var run = _s.Start(c.CheckProtocol());
        _s.Until(() => SceneObject.Find("MainCanvas/Load/NoticeTipPanel") != null, "the network dialog is shown");
        // The good version is in place before the button is pressed, so the first retry already
        // finds it.
        _server.Replace(Version, "1");
        _s.Click("MainCanvas/Load/NoticeTipPanel/ContentRoot/ButtonTwo/Button");
        _s.Until(() => run.IsDone, "the retry finds the number");
        Assert.Equal(0, _server.Count(User));
        // The server's 1 equals the packaged 1, so no working copy is written.
        Assert.Null(ReadWorking(Version));
    }

    // Whatever the server sends as its version, at most a clipped piece of it reaches the engine
    // log (a 3 MB body was written to the log whole on every retry).
    [Theory]
    [InlineData(3_000_000, '1')]
    [InlineData(200_000, 'x')]
    public void A_huge_server_version_counts_as_a_failed_fetch_and_is_logged_clipped(int length, char fill)
    {
        Saved(true, true);
        // The first case consists of digits only, so its rejection cannot rest on a character that
        // is no digit.
        _server.Replace(Version, new string(fill, length));
        var c = Consent();
        _s.Start(c.CheckProtocol());
        _s.Until(() => SceneObject.Find("MainCanvas/Load/NoticeTipPanel") != null, "the network dialog is shown");
        Assert.DoesNotContain(_s.Log, l => l.Text.Length >= 500);
        // The whole log line is compared, so it must end right after the clipped piece, not merely
        // contain it.
        Assert.Contains("server protoc version: " + new string(fill, ProtocolAgreenMent.MaxLoggedVersionLength), _s.Lines(LogKind.Error));
        Assert.Equal(0, _server.Count(User));
    }

    [Fact]
    public void Without_a_notice_dialog_a_failing_server_is_asked_again_only_after_a_pause()
    {
        Saved(true, true);
        // Far more failures than the frames below can use up, so no request succeeds during the
        // test.
        _server.Fail(Version, 1000);
        // Released before the consent panel is built, so the failed fetch finds no dialog and has
        // to take the pause instead.
        UINoticeTip.Release();
        var c = Consent();
        var run = _s.Start(c.CheckProtocol());
        // Three pauses of game time; each frame waits (in real time, clock stopped) for transfers in flight.
        var m = AssetBundles.AssetBundleManager.Instance;
        // The cast drops a fraction of a frame, so the loop covers no more than three pauses of
        // game time.
        var frames = (int)(ProtocolAgreenMent.RetryPauseSeconds * 3 / _s.Host.FixedStep);
        for (var i = 0; i < frames; i++)
        {
            _s.Host.Step();
            // Requesters of another type and those without a transfer count as settled, so only a
            // running download holds the next frame back, for at most 5 s.
            Assert.True(SpinWait.SpinUntil(() => m.prosessingWebRequester.All(r => r is not AssetBundles.TorviWebAssetRequester t || t.www == null || t.www.IsDone), 5000));
        }

        // One request at the start and at most one after each of the three pauses give the upper
        // limit of 4; retrying on every frame would go far beyond it.
        Assert.InRange(_server.Count(Version), 1, 4);
        Assert.False(run.IsDone);
        Assert.Contains(_s.Lines(LogKind.Error), l => l.Contains("no notice dialog to ask", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("xieyi_yonghu", false)]
    [InlineData("xieyi_yinsi", true)]
    public void Declining_on_a_platform_that_keeps_running_offers_a_tap_back_until_it_is_accepted(string panel, bool userAccepted)
    {
        // iOS keeps the app running when it asks to quit.
        _s.Dispose();
        _s = new PanelScene(_content, kind: PlatformKind.IOS);
        URLSetting.RES_DOWNLOAD_URL = _server.Root;
        // Privacy is open in both cases. With the user agreement accepted, the flow goes straight
        // to the privacy panel, so each panel gets its own decline.
        Saved(userAccepted, false);
        var c = Consent();
        var run = _s.Start(c.CheckProtocol());
        _s.Until(() => Shown(panel), panel + " is asked");
        _s.Click(Panel + panel + "/Buttons/ButtonCancel");
        Assert.Equal(1, _s.Host.Platform.QuitAsks);
        Assert.False(Shown(panel));
        Assert.True(Shown("FuscreenClick"));
        // The declined panel is remembered here, which lets the full-screen tap bring back the
        // right one of the two.
        Assert.Equal(panel, c.currentTrans!.Name);
        _s.Host.RunFrames(10);
        Assert.False(run.IsDone);
        // The flag that belongs to the declined panel must not be stored as accepted, even though
        // the app goes on running.
        Assert.DoesNotContain(userAccepted ? "\"Agreement_Protocol_yinsi\":true" : "\"Agreement_Protocol_yonghu\":true", SavedText, StringComparison.Ordinal);

        _s.Click(Panel + "FuscreenClick");
        Assert.True(Shown(panel));
        Assert.False(Shown("FuscreenClick"));
        _s.Click(Panel + panel + "/Buttons/ButtonAgree");
        // When the user agreement was the one declined, the privacy policy has still to be asked
        // after it is accepted.
        if (!userAccepted)
        {
            _s.Until(() => Shown("xieyi_yinsi"), "the privacy policy follows");
            _s.Click(Panel + "xieyi_yinsi/Buttons/ButtonAgree");
        }

        _s.Until(() => run.IsDone, "accepting after a decline ends the check");
    }

    // Without the full-screen button nothing could bring a hidden panel back, and an app that
    // keeps running after the quit request would sit on an empty screen for good.
    [Fact]
    public void Declining_without_a_full_screen_button_keeps_the_panel_to_accept_later()
    {
        _s.Dispose();
        _s = new PanelScene(_content, kind: PlatformKind.IOS);
        URLSetting.RES_DOWNLOAD_URL = _server.Root;
        SceneObject? panel = null;
        _s.Run(_s.Screen!.CreateConsentPanel(p => panel = p));
        // The third child is the full-screen button. It is removed before Init, because Init looks
        // up the controls by position and would otherwise hold a reference to it.
        EngineObject.DestroyImmediate(panel!.GetChild(2));
        var c = panel.AddComponent<ProtocolAgreenMent>();
        c.Init();
        var run = _s.Start(c.CheckProtocol());
        _s.Until(() => Shown("xieyi_yonghu"), "the user agreement is asked");
        _s.Click(Panel + "xieyi_yonghu/Buttons/ButtonCancel");
        Assert.Equal(1, _s.Host.Platform.QuitAsks);
        // The quit request was made, yet the panel stays, so the next click can still accept it.
        Assert.True(Shown("xieyi_yonghu"));
        _s.Click(Panel + "xieyi_yonghu/Buttons/ButtonAgree");
        _s.Until(() => Shown("xieyi_yinsi"), "the privacy policy follows");
        _s.Click(Panel + "xieyi_yinsi/Buttons/ButtonAgree");
        _s.Until(() => run.IsDone, "accepting after a decline ends the check");
    }

    [Fact]
    public void Declining_on_the_desktop_asks_to_quit_and_the_app_ends()
    {
        var c = Consent();
        _s.Start(c.CheckProtocol());
        _s.Until(() => Shown("xieyi_yonghu"), "the user agreement is asked");
        _s.Click(Panel + "xieyi_yonghu/Buttons/ButtonCancel");
        // Here the request to quit ends the app, unlike on iOS, so no way back is needed.
        Assert.True(_s.Host.HasQuit);
        Assert.DoesNotContain("\"Agreement_Protocol_yonghu\":true", SavedText, StringComparison.Ordinal);
    }

    [Fact]
    public void A_consent_panel_without_its_parts_is_logged_and_does_not_hold_the_start()
    {
        // An object with a single empty child has none of the controls that Init looks for.
        var bare = new SceneObject("Bare", SceneObject.Find(LaunchScreen.LaunchLayerPath));
        new SceneObject("OnlyChild", bare);
        var c = bare.AddComponent<ProtocolAgreenMent>();
        c.Init();
        // Run returning at all shows that the check ends by itself and does not wait for buttons
        // that do not exist.
        _s.Run(c.CheckProtocol());
        Assert.Contains(_s.Lines(LogKind.Error), l => l.Contains("cannot ask for the user agreement", StringComparison.Ordinal));
        Assert.Contains(_s.Lines(LogKind.Error), l => l.Contains("cannot ask for the privacy policy", StringComparison.Ordinal));
        // An agreement that could not be asked for is stored as not accepted, so it stays open for
        // a later start.
        Assert.Contains("\"Agreement_Protocol_yinsi\":false,\"Agreement_Protocol_yonghu\":false", SavedText, StringComparison.Ordinal);
    }

    [Fact]
    public void The_agreement_text_scrolls_with_the_wheel()
    {
        var c = Consent();
        _s.Start(c.CheckProtocol());
        _s.Until(() => Shown("xieyi_yonghu"), "the user agreement is shown");
        // One more frame lets the layout settle with the new text before the scroll range is read.
        _s.Host.Step();
        var scroll = c.xieyi_yonghu!.FindChild("Card/Scroll View")!.GetComponent<ScrollView>()!;
        // A range of zero would mean that the text fits, and the wheel check below would have
        // nothing to move.
        Assert.True(scroll.Range.Y > 0);
        // A negative wheel value scrolls towards the end of the text, which raises the offset.
        _s.Host.Wheel(_s.Host.ScreenPointOf(scroll.SceneObject), -3);
        _s.Host.Step();
        Assert.True(scroll.Offset.Y > 0);
    }
}
