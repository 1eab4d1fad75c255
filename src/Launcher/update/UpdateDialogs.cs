using System.Collections;

/// <summary>The notice dialogs as the update steps use them: show, then wait for the answer.</summary>
internal static class UpdateDialogs
{
    /// <summary>Shows the general dialog with one button and waits until it is answered.</summary>
    public static IEnumerator ShowOne(string title, string content, string button, Action? callback)
    {
        UINoticeTip.Instance.ShowOneButtonTip(title, content, button, callback);
        yield return UINoticeTip.Instance.WaitForResponse();
    }

    /// <summary>Shows the general dialog with two buttons and waits until it is answered.</summary>
    public static IEnumerator ShowTwo(string title, string content, string button1, string button2, Action? callback1, Action? callback2)
    {
        UINoticeTip.Instance.ShowTwoButtonTip(title, content, button1, button2, callback1, callback2);
        yield return UINoticeTip.Instance.WaitForResponse();
    }
}
