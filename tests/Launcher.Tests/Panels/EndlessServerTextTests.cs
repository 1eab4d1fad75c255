using Engine;
using Xunit.Abstractions;

namespace Launcher.Tests.Panels;

/// <summary>
/// The texts the server sends without a signature (the update notes, the agreement version and
/// the two agreements) are read only up to their own byte bound: a body that never ends, or one
/// that announces 200 MB, is cut there, the transfer stops, and the text is shown up to its limit
/// instead of being held whole first.
/// </summary>
[Collection(BuiltContentCollection.Name)]
public sealed class EndlessServerTextTests : IDisposable
{
    private const string Notes = "aot_zhujiemian/Aconfig_UpdateTip.bytes";
    private const string Version = "aot_zhujiemian/Agreement_Protocol_Version.bytes";
    private const string User = "aot_zhujiemian/Aconfig_yonghuxieyi.bytes";
    private const string Privacy = "aot_zhujiemian/Aconfig_yingsixieyi.bytes";
    private const string Panel = "MainCanvas/Load/YonghuixieyiPanel/";
    private const string NoteLine = "新增一课：大小上下\n";
    private const string AgreementLine = "第 1 条 本条款说明我们如何保存学习进度。\n";
    private const long Announced = 200L * 1024 * 1024;

    // What may pass the bound: the chunk that crossed it, what the loopback socket buffers held
    // when the reader stopped (they grow to tens of MB), and the client's drain of the rest of an answer.
    private const long InFlight = 48L * 1024 * 1024;

    private readonly PanelScene _s;
    private readonly TestContentServer _server;
    private readonly ITestOutputHelper _out;

    public EndlessServerTextTests(BuiltContent content, ITestOutputHelper output)
    {
        _out = output;
        _s = new PanelScene(content);
        _server = new TestContentServer(content.Server);
        URLSetting.RES_DOWNLOAD_URL = _server.Root;
    }

    public void Dispose()
    {
        _server.Dispose();
        _s.Dispose();
    }

    public enum Outcome
    {
        /// <summary>The notes dialog shows its most rows of the repeated line and offers both buttons.</summary>
        NoteRows,

        /// <summary>The user agreement panel shows the first characters it can show.</summary>
        UserShown,

        /// <summary>The privacy policy panel shows the first characters it can show.</summary>
        PrivacyShown,

        /// <summary>Not a number once cut: the network dialog asks to retry, no agreement text is fetched.</summary>
        RetryDialog,
    }

    public static TheoryData<string, string, bool, Outcome> Rows => new()
    {
        // the file that never ends, when it is read, whether it announces 200 MB (else no length, no end), what the user sees
        { Notes, "update notes", false, Outcome.NoteRows },
        { Notes, "update notes", true, Outcome.NoteRows },
        { Version, "agreement version", false, Outcome.RetryDialog },
        { Version, "agreement version", true, Outcome.RetryDialog },
        { User, "user agreement not yet accepted", false, Outcome.UserShown },
        { User, "user agreement not yet accepted", true, Outcome.UserShown },
        { User, "user agreement of a new version", false, Outcome.UserShown },
        { Privacy, "privacy policy not yet accepted", false, Outcome.PrivacyShown },
        { Privacy, "privacy policy of a new version", true, Outcome.PrivacyShown },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void An_endless_text_is_read_up_to_its_own_bound_and_shown_clipped(string relative, string when, bool announce, Outcome outcome)
    {
        var bound = relative switch
        {
            Notes => UpdateUINoticeTip.MaxReadBytes,
            Version => ProtocolAgreenMent.MaxVersionBytes,
            _ => ProtocolAgreenMent.MaxTextBytes,
        };
        _server.Endless(relative, relative == Version ? "1" : relative == Notes ? NoteLine : AgreementLine, announce ? Announced : -1);
        var newVersion = when.EndsWith("new version", StringComparison.Ordinal);
        if (newVersion)
        {
            _server.Replace(Version, "2");
        }

        if (outcome == Outcome.NoteRows)
        {
            _s.Run(UpdateUINoticeTip.Instance.ShowTwoButtonTip(null, null));
            var tip = UpdateUINoticeTip.Instance;
            var rows = tip.txtFather!.Children.Select(r => r.GetComponentInChildren<Engine.UI.Label>()!.Text).ToArray();
            Assert.Equal(Enumerable.Repeat(NoteLine.TrimEnd('\n'), UpdateUINoticeTip.MaxRows), rows);
            Assert.True(tip.buttonOneGo!.ActiveSelf && tip.buttonTwoGo!.ActiveSelf);
            Assert.Contains(_s.Lines(LogKind.Error), l => l.Contains("only the first " + bound, StringComparison.Ordinal));
        }
        else
        {
            Saved(user: outcome != Outcome.UserShown || newVersion, privacy: outcome != Outcome.PrivacyShown || newVersion);
            SceneObject? panel = null;
            _s.Run(_s.Screen!.CreateConsentPanel(p => panel = p));
            var c = panel!.AddComponent<ProtocolAgreenMent>();
            c.Init();
            _s.Start(c.CheckProtocol());
            if (outcome == Outcome.RetryDialog)
            {
                _s.Until(() => SceneObject.Find("MainCanvas/Load/NoticeTipPanel") != null, "the network dialog is shown");
                var notice = UINoticeTip.Instance;
                Assert.Equal((ProtocolAgreenMent.NetworkErrorMessage, ProtocolAgreenMent.RetryText), (notice.noticeText!.Text, notice.buttonTwoText!.Text));
                Assert.Equal(0, _server.Count(User) + _server.Count(Privacy));
            }
            else
            {
                var name = outcome == Outcome.UserShown ? "xieyi_yonghu" : "xieyi_yinsi";
                if (outcome == Outcome.PrivacyShown && newVersion)
                {
                    _s.Until(() => SceneObject.Find(Panel + "xieyi_yonghu") != null, "the user agreement is asked first");
                    _s.Click(Panel + "xieyi_yonghu/Buttons/ButtonAgree");
                }

                _s.Until(() => SceneObject.Find(Panel + name) != null, name + " is shown");
                var label = outcome == Outcome.UserShown ? c.yonghuText! : c.xieyiText!;
                var endless = string.Concat(Enumerable.Repeat(AgreementLine, ProtocolAgreenMent.MaxTextLength / AgreementLine.Length + 1));
                Assert.Equal(endless[..ProtocolAgreenMent.MaxTextLength], label.Text);
                var working = new FileInfo(_s.DataPath + relative);
                Assert.InRange(working.Length, 1, bound);
            }

            Assert.Contains(_s.Lines(LogKind.Error), l => l.Contains(relative + " is longer than " + bound + " bytes", StringComparison.Ordinal));
        }

        // The transfer was stopped, not read on in the background to its end.
        _s.Until(() => _server.EndlessEnded(relative), "the server is still sending");
        var sent = _server.Sent(relative);
        _out.WriteLine($"| {relative,-45} | {when,-32} | {(announce ? "200 MB announced" : "no length, no end"),-17} | bound {bound,7} B | server sent {sent / 1024.0 / 1024.0,6:0.0} MB | {outcome} |");
        Assert.InRange(sent, bound, bound + InFlight);
    }

    private void Saved(bool user, bool privacy)
    {
        var path = _s.DataPath + "Data/SavedData.txt";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, $"{{\"IsWatchOpenVedio\":true,\"Agreement_Protocol_yinsi\":{(privacy ? "true" : "false")},\"Agreement_Protocol_yonghu\":{(user ? "true" : "false")}}}");
    }
}
