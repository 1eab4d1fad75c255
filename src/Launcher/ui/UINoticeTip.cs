using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// The general notice dialog: a title, a message and one, two or three buttons. A caller shows
/// it, waits on <see cref="WaitForResponse"/> and then reads <see cref="LastClickIndex"/>.
/// </summary>
public class UINoticeTip : PanelSingleton<UINoticeTip>
{
    /// <summary>Index of the last button pressed; -1 while a dialog waits; 0 before any dialog was shown.</summary>
    public static int LastClickIndex;

    /// <summary>The title's text control ("BgRoot/BgParent/WinTitle").</summary>
    public Label? titleText;

    /// <summary>The message's text control ("ContentRoot/NoticeInfo").</summary>
    public Label? noticeText;

    /// <summary>Text on the first button.</summary>
    public Label? buttonOneText;

    /// <summary>Text on the second (middle) button.</summary>
    public Label? buttonTwoText;

    /// <summary>Text on the third button.</summary>
    public Label? buttonThreeText;

    /// <summary>The first button.</summary>
    public Button? buttonOne;

    /// <summary>The second (middle) button.</summary>
    public Button? buttonTwo;

    /// <summary>The third button.</summary>
    public Button? buttonThree;

    /// <summary>The object grouping the first button.</summary>
    public SceneObject? buttonOneGo;

    /// <summary>The object grouping the second button.</summary>
    public SceneObject? buttonTwoGo;

    /// <summary>The object grouping the third button.</summary>
    public SceneObject? buttonThreeGo;

    /// <summary>Whether the dialog was last reset to shown.</summary>
    public bool IsShowing;

    /// <summary>Always 0: the dialog has no progress of its own.</summary>
    public float progress => 0;

    /// <summary>False without a dialog object; otherwise whether the last dialog has been answered.</summary>
    public bool isDone => EngineObject.Exists(go) && LastClickIndex != -1;

    /// <summary>Looks up the title, message and three button groups, then applies the current shown state.</summary>
    public override void InitGo(SceneObject? go)
    {
        if (!EngineObject.Exists(go))
        {
            return;
        }

        titleText = DialogParts.Find<Label>(go!, "BgRoot/BgParent/WinTitle");
        noticeText = DialogParts.Find<Label>(go!, "ContentRoot/NoticeInfo");
        buttonOneText = DialogParts.Find<Label>(go!, "ContentRoot/ButtonOne/Button/text");
        buttonTwoText = DialogParts.Find<Label>(go!, "ContentRoot/ButtonTwo/Button/text");
        buttonThreeText = DialogParts.Find<Label>(go!, "ContentRoot/ButtonThree/Button/text");
        buttonOneGo = DialogParts.FindObject(go!, "ContentRoot/ButtonOne");
        buttonTwoGo = DialogParts.FindObject(go!, "ContentRoot/ButtonTwo");
        buttonThreeGo = DialogParts.FindObject(go!, "ContentRoot/ButtonThree");
        buttonOne = DialogParts.Find<Button>(go!, "ContentRoot/ButtonOne/Button");
        buttonTwo = DialogParts.Find<Button>(go!, "ContentRoot/ButtonTwo/Button");
        buttonThree = DialogParts.Find<Button>(go!, "ContentRoot/ButtonThree/Button");
        ResetView(IsShowing);
    }

    /// <summary>Shows or hides the dialog with every button group hidden and every listener removed; showing starts a new wait.</summary>
    public void ResetView(bool isShow)
    {
        IsShowing = isShow;
        if (isShow)
        {
            LastClickIndex = -1;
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
        DialogParts.SetActive(buttonThreeGo, false);
        DialogParts.ClearListeners(buttonOne);
        DialogParts.ClearListeners(buttonTwo);
        DialogParts.ClearListeners(buttonThree);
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

    /// <summary>Shows the dialog with one button, in the middle group, answering 0.</summary>
    public void ShowOneButtonTip(string title, string content, string btnText, Action? callback)
    {
        if (!BeginShow(title, content))
        {
            return;
        }

        DialogParts.SetActive(buttonTwoGo, true);
        DialogParts.SetText(buttonTwoText, btnText);
        BindCallback(0, buttonTwo, callback);
        DialogParts.Prepare(go!, buttonTwo, null);
    }

    /// <summary>Shows the dialog with two buttons, in the outer groups, answering 0 and 1.</summary>
    public void ShowTwoButtonTip(string title, string content, string btnText1, string btnText2, Action? callback1, Action? callback2)
    {
        if (!BeginShow(title, content))
        {
            return;
        }

        DialogParts.SetActive(buttonOneGo, true);
        DialogParts.SetActive(buttonThreeGo, true);
        DialogParts.SetText(buttonOneText, btnText1);
        DialogParts.SetText(buttonThreeText, btnText2);
        BindCallback(0, buttonOne, callback1);
        BindCallback(1, buttonThree, callback2);

        // The first button has the quieter look: it is the way back, the last one goes on.
        DialogParts.Prepare(go!, buttonThree, buttonOne);
    }

    /// <summary>Shows the dialog with three buttons answering 0, 1 and 2.</summary>
    public void ShowThreeButtonTip(string title, string content, string btnText1, string btnText2, string btnText3, Action? callback1, Action? callback2, Action? callback3)
    {
        if (!BeginShow(title, content))
        {
            return;
        }

        DialogParts.SetActive(buttonOneGo, true);
        DialogParts.SetActive(buttonTwoGo, true);
        DialogParts.SetActive(buttonThreeGo, true);
        DialogParts.SetText(buttonOneText, btnText1);
        DialogParts.SetText(buttonTwoText, btnText2);
        DialogParts.SetText(buttonThreeText, btnText3);
        BindCallback(0, buttonOne, callback1);
        BindCallback(1, buttonTwo, callback2);
        BindCallback(2, buttonThree, callback3);
        DialogParts.Prepare(go!, buttonThree, buttonOne);
    }

    /// <summary>Routine that ends in the first frame in which the dialog has an answer.</summary>
    public IEnumerator WaitForResponse()
    {
        while (LastClickIndex == -1)
        {
            yield return null;
        }
    }

    /// <summary>Hides the dialog without touching the answer or the shown state.</summary>
    public void HideTip()
    {
        if (EngineObject.Exists(go))
        {
            go!.SetActive(false);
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

    private bool BeginShow(string title, string content)
    {
        if (!EngineObject.Exists(go))
        {
            Logger.LogError("You should set UIGameObject first!");
            return false;
        }

        ResetView(true);
        DialogParts.SetText(titleText, title);
        DialogParts.SetText(noticeText, content);
        return true;
    }
}
