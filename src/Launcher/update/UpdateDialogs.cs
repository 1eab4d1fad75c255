using System.Collections;
using Engine;

/// <summary>The notice dialogs as the update steps use them: show, then wait for the answer.</summary>
internal static class UpdateDialogs
{
    /// <summary>Seconds of engine time that stand in for an answer when there is no dialog to show.</summary>
    public const double NoDialogPauseSeconds = 5;

    /// <summary>Shows the general dialog with one button and waits until it is answered.</summary>
    public static IEnumerator ShowOne(string title, string content, string button, Action? callback)
    {
        UINoticeTip.Instance.ShowOneButtonTip(title, content, button, callback);
        yield return WaitFor(title, content);
    }

    /// <summary>Shows the general dialog with two buttons and waits until it is answered.</summary>
    public static IEnumerator ShowTwo(string title, string content, string button1, string button2, Action? callback1, Action? callback2)
    {
        UINoticeTip.Instance.ShowTwoButtonTip(title, content, button1, button2, callback1, callback2);
        yield return WaitFor(title, content);
    }

    private static IEnumerator WaitFor(string title, string content)
    {
        if (!EngineObject.Exists(UINoticeTip.Instance.go))
        {
            // Without a dialog the answer comes at once; a pause keeps a retry loop from asking the server every frame.
            EngineLog.Error("No notice dialog for: " + title + " / " + content);
            yield return new WaitSeconds(NoDialogPauseSeconds);
            yield break;
        }

        yield return UINoticeTip.Instance.WaitForResponse();
    }
}
