using System.Collections;
using System.Globalization;
using System.Numerics;
using AssetBundles;
using Engine;
using Engine.UI;
using LuaFramework;

/// <summary>
/// The consent panel: before the launcher talks to the update service the user accepts the user
/// agreement and then the privacy policy. Texts and their common version come from the content
/// server and are kept in the writable data folder; a changed version asks again.
/// </summary>
public class ProtocolAgreenMent : Component
{
    /// <summary>Title of the dialog shown when a fetch fails.</summary>
    public const string NetworkErrorTitle = "网络错误";

    /// <summary>Message of the dialog shown when a fetch fails.</summary>
    public const string NetworkErrorMessage = "检测更新失败，请确认网络已经连接！";

    /// <summary>The one button of that dialog.</summary>
    public const string RetryText = "重试";

    /// <summary>Pause before a retry when there is no notice dialog to ask the user.</summary>
    public const double RetryPauseSeconds = 2;

    /// <summary>Most characters of an agreement text that are shown; a longer text is cut so one layout stays bounded.</summary>
    public const int MaxTextLength = Engine.Text.TextLayout.MaxCharacters;

    /// <summary>
    /// Most bytes of an agreement text that are fetched: the transfer stops there. Three bytes of
    /// UTF-8 per character (a character pair takes four) and a byte-order mark, so every text
    /// that can be shown whole is read whole.
    /// </summary>
    public const int MaxTextBytes = 3 * MaxTextLength + 3;

    /// <summary>Most bytes of the server's agreement version that are fetched; no number is longer.</summary>
    public const int MaxVersionBytes = 1024;

    /// <summary>Most characters of a fetched version text written to the engine log; a server may send anything there.</summary>
    public const int MaxLoggedVersionLength = 64;

    /// <summary>Accepts the user agreement.</summary>
    public Button? buttonAgree1;

    /// <summary>Declines the user agreement.</summary>
    public Button? buttonCancel;

    /// <summary>Accepts the privacy policy.</summary>
    public Button? buttonAgree2;

    /// <summary>Declines the privacy policy.</summary>
    public Button? buttonCance2;

    /// <summary>Full-screen button shown after a decline; pressing it brings the declined panel back.</summary>
    public Button? FuscreenClick;

    /// <summary>The user agreement panel (child 0).</summary>
    public SceneObject? xieyi_yonghu;

    /// <summary>The privacy policy panel (child 1).</summary>
    public SceneObject? xieyi_yinsi;

    /// <summary>Shows the privacy policy text.</summary>
    public Label? xieyiText;

    /// <summary>Shows the user agreement text.</summary>
    public Label? yonghuText;

    /// <summary>The user agreement just fetched by the version check.</summary>
    public string? yonghutext;

    /// <summary>The privacy policy just fetched by the version check.</summary>
    public string? yingsitext;

    /// <summary>The saved flags.</summary>
    public ProjectSaveData? projectSaveData;

    /// <summary>The waitable flag of the panel being shown.</summary>
    public CheckOkEnumerator? checkOkEnumerator;

    /// <summary>The panel that was declined last.</summary>
    public SceneObject? currentTrans;

    private static string VersionWorkingCopy => AppConst.DataPath + ContentServerLayout.AgreementProtocolVersion;

    private static string UserAgreementWorkingCopy => AppConst.DataPath + ContentServerLayout.UserAgreement;

    private static string PrivacyPolicyWorkingCopy => AppConst.DataPath + ContentServerLayout.PrivacyPolicy;

    /// <summary>Looks the controls up by child position, binds the five buttons and hides the full-screen button.</summary>
    public void Init()
    {
        var root = SceneObject;
        xieyi_yonghu = ChildAt(root, 0);
        xieyi_yinsi = ChildAt(root, 1);
        FuscreenClick = ChildAt(root, 2)?.GetComponent<Button>();
        yonghuText = TextOf(xieyi_yonghu);
        xieyiText = TextOf(xieyi_yinsi);
        buttonCancel = ChildAt(ChildAt(xieyi_yonghu, 1), 0)?.GetComponent<Button>();
        buttonAgree1 = ChildAt(ChildAt(xieyi_yonghu, 1), 1)?.GetComponent<Button>();
        buttonCance2 = ChildAt(ChildAt(xieyi_yinsi, 1), 0)?.GetComponent<Button>();
        buttonAgree2 = ChildAt(ChildAt(xieyi_yinsi, 1), 1)?.GetComponent<Button>();
        Bind(buttonAgree1, buttonAgree1Click, "the user agreement's accept button (child 1 of child 1 of child 0)");
        Bind(buttonCancel, buttonCancelClick, "the user agreement's decline button (child 0 of child 1 of child 0)");
        Bind(buttonAgree2, buttonAgree2Click, "the privacy policy's accept button (child 1 of child 1 of child 1)");
        Bind(buttonCance2, buttonCance2Click, "the privacy policy's decline button (child 0 of child 1 of child 1)");
        Bind(FuscreenClick, fuscreenClickClick, "the full-screen button (child 2)");
        if (yonghuText == null || xieyiText == null)
        {
            EngineLog.Error($"ProtocolAgreenMent: the consent panel '{root.Name}' lacks a text five first children below an agreement panel");
        }

        if (FuscreenClick != null)
        {
            FuscreenClick.SceneObject.SetActive(false);
            DialogParts.Prepare(FuscreenClick.SceneObject, FuscreenClick, null);
        }

        // Each panel waits to be seen before it takes a click or a key: a double click on the
        // first accept button must not accept the second agreement unseen.
        if (EngineObject.Exists(xieyi_yonghu))
        {
            DialogParts.Prepare(xieyi_yonghu!, buttonAgree1, buttonCancel);
        }

        if (EngineObject.Exists(xieyi_yinsi))
        {
            DialogParts.Prepare(xieyi_yinsi!, buttonAgree2, buttonCance2);
        }
    }

    /// <summary>Routine: the version check, then the user agreement, then the privacy policy; ends when both are accepted.</summary>
    public IEnumerator CheckProtocol()
    {
        projectSaveData = DataManager.Instance.GetProjectData();
        yield return CheckVersion();
        yield return CheckYonghu();
        yield return CheckYingsi();
    }

    /// <summary>Routine: compares the local agreement version with the server's and, when they differ, fetches both texts and withdraws both acceptances.</summary>
    public IEnumerator CheckVersion()
    {
        // A failed fetch starts the check again from the local read, as often as the user retries.
        while (true)
        {
            var local = AssetBundleManager.Instance.RequestAssetFileAsync(ContentServerLayout.AgreementProtocolVersion, false);
            yield return local;
            EngineLog.Error("local protoc version: " + LogText.Escape(DialogParts.Clip(local.text, MaxLoggedVersionLength)));
            var localVersion = ParseVersion(local.text, "local");
            local.Dispose();

            var server = Bounded(AssetBundleManager.Instance.DownloadAssetFileAsync(ContentServerLayout.AgreementProtocolVersion), MaxVersionBytes);
            if (server != null)
            {
                yield return server;
            }

            if (Failed(server))
            {
                server?.Dispose();
                yield return AskRetry();
                continue;
            }

            EngineLog.Error("server protoc version: " + LogText.Escape(DialogParts.Clip(server!.text, MaxLoggedVersionLength)));
            var serverVersion = ParseVersion(server.text, "server");
            server.Dispose();
            if (float.IsNaN(serverVersion))
            {
                // Not a number: an error page or a damaged file, so treat it like a failed fetch.
                yield return AskRetry();
                continue;
            }

            if (localVersion == serverVersion)
            {
                EngineLog.Error(" //版本一样");
                yield break;
            }

            EngineLog.Error(" // //版本不一样，从服务器加载数据 ");
            var user = Bounded(AssetBundleManager.Instance.DownloadAssetFileAsync(ContentServerLayout.UserAgreement), MaxTextBytes);
            if (user != null)
            {
                yield return user;
            }

            if (Failed(user))
            {
                user?.Dispose();
                yield return AskRetry();
                continue;
            }

            yonghutext = user!.text;
            user.Dispose();

            var privacy = Bounded(AssetBundleManager.Instance.DownloadAssetFileAsync(ContentServerLayout.PrivacyPolicy), MaxTextBytes);
            if (privacy != null)
            {
                yield return privacy;
            }

            if (Failed(privacy))
            {
                privacy?.Dispose();
                yield return AskRetry();
                continue;
            }

            yingsitext = privacy!.text;
            privacy.Dispose();

            // The version goes last: a start that ends before it is written meets the old version
            // again and asks again, instead of taking the new agreement as already accepted.
            GameUtility.SafeWriteAllText(UserAgreementWorkingCopy, yonghutext);
            GameUtility.SafeWriteAllText(PrivacyPolicyWorkingCopy, yingsitext);
            projectSaveData ??= DataManager.Instance.GetProjectData();
            projectSaveData.Agreement_Protocol_yinsi = false;
            projectSaveData.Agreement_Protocol_yonghu = false;
            DataManager.Instance.SaveProjectData(projectSaveData);
            GameUtility.SafeWriteAllText(VersionWorkingCopy, serverVersion.ToString(CultureInfo.InvariantCulture));
            yield break;
        }
    }

    /// <summary>Routine: shows the user agreement until it is accepted, unless it already was.</summary>
    public IEnumerator CheckYonghu()
    {
        return CheckOne(
            static data => data.Agreement_Protocol_yonghu,
            UserAgreementWorkingCopy,
            ContentServerLayout.UserAgreement,
            xieyi_yonghu,
            buttonAgree1,
            yonghuText,
            "user agreement",
            [" //CheckYonghu", " //projectSaveData.Agreement_Protocol_yonghu == false", " //DownloadAssetBundleAsync"]);
    }

    /// <summary>Routine: shows the privacy policy until it is accepted, unless it already was.</summary>
    public IEnumerator CheckYingsi()
    {
        return CheckOne(
            static data => data.Agreement_Protocol_yinsi,
            PrivacyPolicyWorkingCopy,
            ContentServerLayout.PrivacyPolicy,
            xieyi_yinsi,
            buttonAgree2,
            xieyiText,
            "privacy policy",
            [" //CheckYingsi", null, null]);
    }

    // One agreement: done if accepted; else its text from the working copy or the server (kept
    // for next time), then its panel until the accept button releases the wait. The log lines
    // are each agreement's own: at every (re)start, when not accepted, before a fetch (null: none).
    private IEnumerator CheckOne(Func<ProjectSaveData, bool> accepted, string workingCopy, string serverPath, SceneObject? panel, Button? accept, Label? textLabel, string what, string?[] lines)
    {
        while (true)
        {
            LogIf(lines[0]);
            projectSaveData ??= DataManager.Instance.GetProjectData();
            if (accepted(projectSaveData))
            {
                yield return WaitEndOfFrame.Instance;
                yield break;
            }

            LogIf(lines[1]);
            var text = GameUtility.SafeReadAllText(workingCopy);
            if (string.IsNullOrEmpty(text))
            {
                LogIf(lines[2]);
                var request = Bounded(AssetBundleManager.Instance.DownloadAssetFileAsync(serverPath), MaxTextBytes);
                if (request != null)
                {
                    yield return request;
                }

                if (Failed(request))
                {
                    request?.Dispose();
                    yield return AskRetry();
                    continue;
                }

                text = request!.text ?? string.Empty;
                request.Dispose();
                GameUtility.SafeWriteAllText(workingCopy, text);
            }

            if (!CanAsk(panel, accept, what))
            {
                yield break;
            }

            ShowText(textLabel, text);
            checkOkEnumerator = new CheckOkEnumerator();
            SetActive(panel, true);
            yield return checkOkEnumerator;
            yield return WaitEndOfFrame.Instance;
            yield break;
        }
    }

    private static void LogIf(string? line)
    {
        if (line != null)
        {
            EngineLog.Error(line);
        }
    }

    /// <summary>Accepts the user agreement: hides its panel, saves the flag and releases the waiting routine.</summary>
    public void buttonAgree1Click()
    {
        SetActive(xieyi_yonghu, false);
        projectSaveData ??= DataManager.Instance.GetProjectData();
        projectSaveData.Agreement_Protocol_yonghu = true;
        DataManager.Instance.SaveProjectData(projectSaveData);
        if (checkOkEnumerator != null)
        {
            checkOkEnumerator.Isok = true;
        }
    }

    /// <summary>Accepts the privacy policy: hides its panel, saves the flag and releases the waiting routine.</summary>
    public void buttonAgree2Click()
    {
        SetActive(xieyi_yinsi, false);
        projectSaveData ??= DataManager.Instance.GetProjectData();
        projectSaveData.Agreement_Protocol_yinsi = true;
        DataManager.Instance.SaveProjectData(projectSaveData);
        if (checkOkEnumerator != null)
        {
            checkOkEnumerator.Isok = true;
        }
    }

    /// <summary>Declines the user agreement: asks the platform to quit and, while the app still runs, offers a tap to come back.</summary>
    public void buttonCancelClick() => Decline(xieyi_yonghu);

    /// <summary>Declines the privacy policy: asks the platform to quit and, while the app still runs, offers a tap to come back.</summary>
    public void buttonCance2Click() => Decline(xieyi_yinsi);

    /// <summary>Hides the full-screen button and shows the declined panel again.</summary>
    public void fuscreenClickClick()
    {
        if (FuscreenClick != null && FuscreenClick.IsAlive)
        {
            FuscreenClick.SceneObject.SetActive(false);
        }

        SetActive(currentTrans, true);
    }

    private static IEnumerator AskRetry()
    {
        var tip = UINoticeTip.Instance;
        if (!EngineObject.Exists(tip.go))
        {
            // With no dialog to ask, the wait would end at once: pause so a failing server is not asked every frame.
            EngineLog.Error($"ProtocolAgreenMent: a fetch failed and there is no notice dialog to ask; retrying in {RetryPauseSeconds} s");
            yield return new WaitSeconds(RetryPauseSeconds);
            yield break;
        }

        tip.ShowOneButtonTip(NetworkErrorTitle, NetworkErrorMessage, RetryText, null);
        yield return tip.WaitForResponse();
    }

    // A panel without its accept button could never be answered: the start goes on unasked, as it does when the consent panel is missing.
    private static bool CanAsk(SceneObject? panel, Button? accept, string what)
    {
        if (EngineObject.Exists(panel) && accept != null && accept.IsAlive)
        {
            return true;
        }

        EngineLog.Error($"ProtocolAgreenMent: the consent panel cannot ask for the {what} (its panel or accept button is missing); the start goes on without asking");
        return false;
    }

    private static bool Failed(TorviWebAssetRequester? request)
    {
        if (request is { error: null, clipped: true })
        {
            // Longer than can ever be shown: its start is taken, as the panel clips a long text anyway.
            EngineLog.Error($"ProtocolAgreenMent: {request.assetbundleName} is longer than {request.MaxBytes} bytes; only its start is read");
        }

        return request == null || request.error != null;
    }

    // The server's files are read only up to their bound; the transfer stops there.
    private static TorviWebAssetRequester? Bounded(TorviWebAssetRequester? request, int maxBytes)
    {
        if (request != null)
        {
            request.MaxBytes = maxBytes;
            request.ClipAtMax = true;
        }

        return request;
    }

    private static float ParseVersion(string? text, string which)
    {
        if (text != null && float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v))
        {
            return v;
        }

        EngineLog.Error($"ProtocolAgreenMent: the {which} agreement version '{LogText.Escape(DialogParts.Clip(text, MaxLoggedVersionLength))}' ({text?.Length ?? 0} characters) is not a number");
        return float.NaN;
    }

    private static SceneObject? ChildAt(SceneObject? parent, int index) =>
        EngineObject.Exists(parent) && index < parent!.ChildCount ? parent.GetChild(index) : null;

    private static Label? TextOf(SceneObject? panel)
    {
        var node = panel;
        for (var level = 0; level < 5 && node != null; level++)
        {
            node = ChildAt(node, 0);
        }

        return node?.GetComponent<Label>();
    }

    private static void SetActive(SceneObject? obj, bool active)
    {
        if (EngineObject.Exists(obj))
        {
            obj!.SetActive(active);
        }
    }

    private static void ShowText(Label? label, string text)
    {
        if (label == null || !label.IsAlive)
        {
            return;
        }

        if (text.Length > MaxTextLength)
        {
            EngineLog.Error($"ProtocolAgreenMent: an agreement text of {text.Length} characters is cut to {MaxTextLength}");
            text = DialogParts.Clip(text, MaxTextLength)!;
        }

        label.Text = text;

        // The text's parent is the scrolled area: as wide as its parent, as tall as the text.
        var area = label.SceneObject.Parent;
        if (area == null)
        {
            return;
        }

        area.Rect.Size = new Vector2(0, area.Rect.Size.Y);
        var height = label.GetPreferredHeight(label.SceneObject.LayoutRect.Width);
        area.Rect.Size = new Vector2(0, height);
    }

    private void Decline(SceneObject? panel)
    {
        Platform.Quit();
        currentTrans = panel;
        if (FuscreenClick == null || !FuscreenClick.IsAlive)
        {
            // Nothing could bring a hidden panel back: it stays, so the user can still accept.
            EngineLog.Error("ProtocolAgreenMent: the consent panel has no full-screen button; the declined panel stays shown");
            return;
        }

        SetActive(panel, false);
        FuscreenClick.SceneObject.SetActive(true);
    }

    private void Bind(Button? button, Action handler, string what)
    {
        if (button == null)
        {
            EngineLog.Error($"ProtocolAgreenMent: the consent panel '{SceneObject.Name}' has no button at {what}");
            return;
        }

        button.AddClickListener(handler);
    }
}
