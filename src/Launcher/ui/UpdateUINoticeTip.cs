using System.Collections;
using AssetBundles;
using Engine;
using Engine.UI;

/// <summary>
/// The update-notes dialog: fetches the notes from the content server, adds one row per note to
/// its scrolling list and offers two buttons whose texts come with the template.
/// </summary>
public class UpdateUINoticeTip : PanelSingleton<UpdateUINoticeTip>
{
    /// <summary>Most rows one fetch adds; a longer notes file is cut there so a frame stays bounded.</summary>
    public const int MaxRows = 500;

    /// <summary>Most characters of one row; a longer line is cut, since every row is laid out each frame.</summary>
    public const int MaxRowLength = 1000;

    /// <summary>Most characters one fetch adds over all its rows; the rest of the notes are not shown.</summary>
    public const int MaxTotalLength = 50_000;

    /// <summary>
    /// Most bytes of the notes that are fetched, written out and read back: the transfer stops
    /// there, since the rest could never be shown and would only cost memory and traffic. Three
    /// bytes of UTF-8 a character (a character pair takes four) for a million characters and a
    /// byte-order mark: long lines are read whole before their rows are cut, so that much is kept.
    /// </summary>
    public const int MaxReadBytes = (3 * 1024 * 1024) + 3;

    /// <summary>Index of the last button pressed; -1 while the dialog waits; 0 before it was shown.</summary>
    public static int LastClickIndex;

    /// <summary>The first button ("ContentRoot/ButtonOne/Button").</summary>
    public Button? buttonOne;

    /// <summary>The second button ("ContentRoot/ButtonTwo/Button").</summary>
    public Button? buttonTwo;

    /// <summary>The object grouping the first button.</summary>
    public SceneObject? buttonOneGo;

    /// <summary>The object grouping the second button.</summary>
    public SceneObject? buttonTwoGo;

    /// <summary>The row template ("BgRoot/trans_TextPrefab").</summary>
    public SceneObject? txtPrefab;

    /// <summary>Where note rows are created ("BgRoot/Scroll View/Viewport/Content").</summary>
    public SceneObject? txtFather;

    /// <summary>Whether the dialog was last reset to shown.</summary>
    public bool IsShowing;

    /// <summary>Always 0: the dialog has no progress of its own.</summary>
    public float progress => 0;

    /// <summary>False without a dialog object; otherwise whether the dialog has been answered.</summary>
    public bool isDone => EngineObject.Exists(go) && LastClickIndex != -1;

    /// <summary>Looks up the buttons, the row template and the list, then applies the current shown state.</summary>
    public override void InitGo(SceneObject? go)
    {
        if (!EngineObject.Exists(go))
        {
            EngineLog.Info("______=====InitGo go == null");
            return;
        }

        buttonOneGo = DialogParts.FindObject(go!, "ContentRoot/ButtonOne");
        buttonTwoGo = DialogParts.FindObject(go!, "ContentRoot/ButtonTwo");
        buttonOne = DialogParts.Find<Button>(go!, "ContentRoot/ButtonOne/Button");
        buttonTwo = DialogParts.Find<Button>(go!, "ContentRoot/ButtonTwo/Button");
        txtPrefab = DialogParts.FindObject(go!, "BgRoot/trans_TextPrefab");
        txtFather = DialogParts.FindObject(go!, "BgRoot/Scroll View/Viewport/Content");
        EngineLog.Info("______=====" + (txtPrefab?.Name ?? string.Empty));
        ResetView(IsShowing);
    }

    /// <summary>Shows or hides the dialog with both button groups hidden and every listener removed; showing starts a new wait.</summary>
    public void ResetView(bool isShow)
    {
        IsShowing = isShow;
        if (isShow)
        {
            LastClickIndex = -1;
            EngineLog.Info("abc:SetLastClickIndex =-1");
        }

        if (!EngineObject.Exists(go))
        {
            return;
        }

        go!.SetActive(isShow);
        if (isShow)
        {
            // Panels created after the dialog (the consent panel) must not cover it.
            DialogParts.BringToFront(go);
        }
        DialogParts.SetActive(buttonOneGo, false);
        DialogParts.SetActive(buttonTwoGo, false);
        DialogParts.ClearListeners(buttonOne);
        DialogParts.ClearListeners(buttonTwo);
    }

    /// <summary>Makes a button answer with an index: the callback runs first (it still sees -1), then the dialog hides.</summary>
    public void BindCallback(int index, Button? button, Action? callback)
    {
        if (button == null || !button.IsAlive)
        {
            return;
        }

        button.AddClickListener(() =>
        {
            // A failing callback must not leave the dialog unanswerable.
            DialogParts.Run(callback, GetType().Name);
            LastClickIndex = index;
            ResetView(false);
        });
    }

    /// <summary>Routine: fetches the notes, then shows the dialog with its two buttons answering 0 and 1.</summary>
    public IEnumerator ShowTwoButtonTip(Action? callback1, Action? callback2)
    {
        yield return GetData();
        if (!EngineObject.Exists(go))
        {
            yield break;
        }

        ResetView(true);
        DialogParts.SetActive(buttonOneGo, true);
        DialogParts.SetActive(buttonTwoGo, true);
        BindCallback(0, buttonOne, callback1);
        BindCallback(1, buttonTwo, callback2);
        DialogParts.Prepare(go!, buttonTwo, buttonOne);
    }

    /// <summary>Routine: downloads the update notes and adds one row per line that is not empty.</summary>
    public IEnumerator GetData()
    {
        EngineLog.Error("GetUpdateTipData");
        var request = AssetBundleManager.Instance.DownloadAssetFileAsync(ContentServerLayout.UpdateTip);
        if (request == null)
        {
            EngineLog.Error("GetUpdateTipData: the content server root is not set; no notes are shown");
            yield break;
        }

        request.MaxBytes = MaxReadBytes;
        request.ClipAtMax = true;
        yield return request;

        // An error answer's body is an error page, not notes.
        var text = request.error == null ? request.text ?? string.Empty : string.Empty;
        if (request.error != null)
        {
            EngineLog.Error("GetUpdateTipData: the update notes could not be fetched: " + LogText.Escape(request.error));
        }
        else if (request.clipped)
        {
            EngineLog.Error($"GetUpdateTipData: the notes are longer than {MaxReadBytes} bytes; only the first {MaxReadBytes} are read");
        }

        var tempFile = Platform.WritableDataPath + "/tempfile.txt";
        GameUtility.SafeWriteAllText(tempFile, text);
        var lines = GameUtility.SafeReadAllLines(tempFile);
        if (lines != null)
        {
            AddRows(lines);
        }

        request.Dispose();
        GameUtility.SafeDeleteFile(tempFile);
    }

    /// <summary>Hides the dialog without touching the answer or the shown state.</summary>
    public void HideTip()
    {
        if (EngineObject.Exists(go))
        {
            go!.SetActive(false);
        }
    }

    /// <summary>Routine that ends in the first frame in which the dialog has an answer.</summary>
    public IEnumerator WaitForResponse()
    {
        while (LastClickIndex == -1)
        {
            yield return null;
        }
    }

    /// <summary>Destroys the dialog's object.</summary>
    public override void Dispose()
    {
        if (EngineObject.Exists(go))
        {
            EngineObject.Destroy(go);
        }
    }

    /// <summary>The file name inside its bundle and the bundle name of a script path such as "Common/UI/Main".</summary>
    public BackName GetBundleName(string fileName)
    {
        var bname = "lua";
        var slash = fileName.LastIndexOf('/');
        if (slash > 0)
        {
            bname += "_" + fileName[..slash];
            bname = bname.ToLowerInvariant().Replace('/', '_');
            fileName = fileName[(slash + 1)..];
        }

        if (!fileName.EndsWith(".lua", StringComparison.Ordinal))
        {
            fileName += ".lua";
        }

        fileName += ".bytes";
        EngineLog.Info("ReadZipFile:" + fileName + "  zipName:" + bname);
        return new BackName(fileName, bname);
    }

    private void AddRows(string[] lines)
    {
        if (!EngineObject.Exists(txtPrefab) || !EngineObject.Exists(txtFather))
        {
            EngineLog.Error("GetUpdateTipData: the dialog has no row template or list; the notes are not shown");
            return;
        }

        var added = 0;
        var characters = 0;
        foreach (var line in lines)
        {
            if (line.Length == 0)
            {
                continue;
            }

            if (added == MaxRows)
            {
                EngineLog.Error($"GetUpdateTipData: the notes have more than {MaxRows} lines; the rest are not shown");
                break;
            }

            if (characters >= MaxTotalLength)
            {
                EngineLog.Error($"GetUpdateTipData: the notes have more than {MaxTotalLength} characters; the rest are not shown");
                break;
            }

            var shown = line;
            if (shown.Length > MaxRowLength)
            {
                EngineLog.Error($"GetUpdateTipData: a note of {shown.Length} characters is cut to {MaxRowLength}");
                shown = DialogParts.Clip(shown, MaxRowLength)!;
            }

            characters += shown.Length;

            var row = SceneCopy.Copy(txtPrefab!, txtFather!);
            var label = row.GetComponent<Label>() ?? row.GetComponentInChildren<Label>(true);
            if (label != null)
            {
                label.Text = shown;
            }

            row.SetActive(true);
            added++;
        }
    }
}
