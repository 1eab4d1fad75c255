using Engine;
using Engine.UI;

/// <summary>Lookups and guarded changes shared by the dialogs; a missing part is logged once at lookup and skipped after.</summary>
internal static class DialogParts
{
    /// <summary>The object at a child path, or null with an error line.</summary>
    public static SceneObject? FindObject(SceneObject root, string path)
    {
        var found = root.FindChild(path);
        if (found == null)
        {
            EngineLog.Error($"Dialog '{root.Name}': child '{path}' is missing");
        }

        return found;
    }

    /// <summary>A control on the object at a child path, or null with an error line.</summary>
    public static T? Find<T>(SceneObject root, string path)
        where T : Component
    {
        var found = FindObject(root, path);
        if (found == null)
        {
            return null;
        }

        var control = found.GetComponent<T>();
        if (control == null)
        {
            EngineLog.Error($"Dialog '{root.Name}': child '{path}' has no {typeof(T).Name}");
        }

        return control;
    }

    /// <summary>Shows or hides an object that may be missing.</summary>
    public static void SetActive(SceneObject? obj, bool active)
    {
        if (EngineObject.Exists(obj))
        {
            obj!.SetActive(active);
        }
    }

    /// <summary>Sets a text control that may be missing.</summary>
    public static void SetText(Label? label, string? text)
    {
        if (label != null && label.IsAlive)
        {
            label.Text = text ?? string.Empty;
        }
    }

    /// <summary>Removes every click listener of a button that may be missing.</summary>
    public static void ClearListeners(Button? button)
    {
        if (button != null && button.IsAlive)
        {
            button.RemoveAllClickListeners();
        }
    }

    /// <summary>Runs a button's callback; an exception is logged and goes no further.</summary>
    public static void Run(Action? callback, string dialog)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception ex)
        {
            EngineLog.Exception(dialog + ": a button callback failed", ex);
        }
    }

    /// <summary>At most <paramref name="max"/> characters of a text, never ending inside a surrogate pair; null stays null.</summary>
    public static string? Clip(string? text, int max)
    {
        if (text == null || text.Length <= max)
        {
            return text;
        }

        var end = max > 0 && char.IsHighSurrogate(text[max - 1]) ? max - 1 : max;
        return text[..end];
    }

    /// <summary>Moves an object to the end of its parent's children, so it draws and takes the pointer on top.</summary>
    public static void BringToFront(SceneObject obj)
    {
        if (obj.Parent != null && obj.SiblingIndex != obj.Parent.ChildCount - 1)
        {
            obj.SetSiblingIndex(obj.Parent.ChildCount - 1);
        }
    }

    /// <summary>
    /// Readies a panel for a new answer: its input waits until it has been seen (a click or key
    /// meant for what was there before cannot answer it), and Enter and Esc press the given
    /// buttons. Called each time the panel is shown or changes its question.
    /// </summary>
    public static KeyNavigation Prepare(SceneObject panel, Button? confirm, Button? cancel)
    {
        var pause = panel.GetComponent<InputPause>() ?? panel.AddComponent<InputPause>();
        pause.Restart();
        var keys = panel.GetComponent<KeyNavigation>() ?? panel.AddComponent<KeyNavigation>();
        keys.Confirm = confirm;
        keys.Cancel = cancel;
        keys.ClearFocus();
        keys.Raise();
        return keys;
    }
}
