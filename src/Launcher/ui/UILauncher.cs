using Engine;
using Engine.UI;

/// <summary>
/// Drives the loading panel: one status line and one progress bar that every update step writes
/// to. Until the boot hands over the panel's object every operation does nothing.
/// </summary>
public class UILauncher : Singleton<UILauncher>
{
    /// <summary>Name of the panel's direct child that carries the status line.</summary>
    public const string StatusChildName = "LoadingDesc";

    /// <summary>Name of the panel's direct child that carries the progress bar.</summary>
    public const string SliderChildName = "LoadingSlider";

    /// <summary>The panel's scene object, or none before the boot step has run.</summary>
    public SceneObject? go;

    /// <summary>The text control of the child "LoadingDesc".</summary>
    public Label? statusText;

    /// <summary>The slider control of the child "LoadingSlider".</summary>
    public Slider? slider;

    /// <summary>The panel's object; setting a different one looks its children up once.</summary>
    public SceneObject? UIGameObject
    {
        get => go;
        set
        {
            if (ReferenceEquals(value, go))
            {
                return;
            }

            go = value;
            InitGo(value);
        }
    }

    /// <summary>True when a panel is there and it is shown together with all its parents.</summary>
    private bool IsShown => EngineObject.Exists(go) && go!.ActiveInHierarchy;

    /// <summary>Takes the status line and the bar from the panel's direct children and hides the bar.</summary>
    public void InitGo(SceneObject? go)
    {
        statusText = null;
        slider = null;
        if (!EngineObject.Exists(go))
        {
            return;
        }

        statusText = DirectChild(go!, StatusChildName)?.GetComponent<Label>();
        slider = DirectChild(go!, SliderChildName)?.GetComponent<Slider>();
        if (statusText == null)
        {
            EngineLog.Error($"UILauncher: the loading panel '{go!.Name}' has no child '{StatusChildName}' with a text control");
        }

        if (slider == null)
        {
            EngineLog.Error($"UILauncher: the loading panel '{go!.Name}' has no child '{SliderChildName}' with a slider");
            return;
        }

        slider.SceneObject.SetActive(false);
    }

    /// <summary>Writes the status line, even while the panel is hidden.</summary>
    public void SetSatus(string status)
    {
        if (!EngineObject.Exists(go) || statusText == null || !statusText.IsAlive)
        {
            return;
        }

        statusText.Text = status ?? string.Empty;
    }

    /// <summary>Shows or hides the bar and sets its fraction; does nothing while the panel is hidden.</summary>
    public void SetValue(float progress, bool active)
    {
        if (!IsShown || slider == null || !slider.IsAlive)
        {
            return;
        }

        slider.SceneObject.SetActive(active);
        slider.Value = progress;
    }

    /// <summary>Shows a hidden panel with an empty bar.</summary>
    public void ShowLauncher()
    {
        if (!EngineObject.Exists(go) || go!.ActiveInHierarchy)
        {
            return;
        }

        go.SetActive(true);
        if (slider != null && slider.IsAlive)
        {
            slider.SceneObject.SetActive(true);
            slider.Value = 0;
        }
    }

    /// <summary>Hides a shown panel; the bar keeps its state.</summary>
    public void HidLauncher()
    {
        if (IsShown)
        {
            go!.SetActive(false);
        }
    }

    /// <summary>Destroys the panel's object.</summary>
    public override void Dispose()
    {
        if (EngineObject.Exists(go))
        {
            EngineObject.Destroy(go);
        }
    }

    private static SceneObject? DirectChild(SceneObject parent, string name)
    {
        foreach (var child in parent.Children)
        {
            if (child.Name == name)
            {
                return child;
            }
        }

        return null;
    }
}
