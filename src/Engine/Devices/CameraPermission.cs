using System.Numerics;
using Engine.UI;

namespace Engine.Devices;

/// <summary>
/// Whether the user lets the app use the camera. The answer is a setting kept in the writable
/// data folder; while it is not set, a request shows a small dialog of its own with "allow"
/// and "deny", and the button pressed becomes the setting. Later requests are answered at once.
/// </summary>
public static class CameraPermission
{
    /// <summary>Name of the setting file in the writable data folder.</summary>
    public const string FileName = "camera-permission.txt";

    /// <summary>Name of the dialog's root object.</summary>
    public const string DialogName = "CameraPermissionDialog";

    private static PermissionRequest? _pending;
    private static SceneObject? _dialog;

    /// <summary>The remembered answer, or null when the user was never asked (or the setting is unreadable).</summary>
    public static bool? Remembered
    {
        get
        {
            try
            {
                var path = SettingPath();
                if (!File.Exists(path) || new FileInfo(path).Length > 64)
                {
                    return null;
                }

                return File.ReadAllText(path).Trim() switch
                {
                    "granted" => true,
                    "denied" => false,
                    _ => null,
                };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.Error($"Camera permission setting could not be read: {ex.Message}");
                return null;
            }
        }
    }

    /// <summary>Asks for the camera: answered at once from the setting, or after the user presses a button in the dialog.</summary>
    public static PermissionRequest Request()
    {
        var request = new PermissionRequest();
        var known = Remembered;
        if (known.HasValue)
        {
            request.Answer(known.Value);
            return request;
        }

        if (_pending != null && EngineObject.Exists(_dialog))
        {
            // One dialog answers every request made while it shows.
            var shared = _pending;
            var follower = new PermissionRequest();
            EngineHost.Require().StartRoutine(Follow(shared, follower));
            return follower;
        }

        _pending = request;
        _dialog = BuildDialog();
        return request;
    }

    /// <summary>Sets the remembered answer (as the dialog does); null forgets it so the next request asks again.</summary>
    public static void Remember(bool? granted)
    {
        try
        {
            var path = SettingPath();
            if (granted == null)
            {
                File.Delete(path);
                return;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, granted.Value ? "granted" : "denied");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Camera permission setting could not be written: {ex.Message}");
        }
    }

    private static System.Collections.IEnumerator Follow(PermissionRequest leader, PermissionRequest follower)
    {
        yield return leader;
        follower.Answer(leader.Granted);
    }

    private static string SettingPath() => Path.Combine(Platform.WritableDataPath, FileName);

    private static void Answer(bool granted)
    {
        Remember(granted);
        Close(granted);
    }

    private static void Close(bool granted)
    {
        var request = _pending;
        _pending = null;
        var dialog = _dialog;
        _dialog = null;
        if (EngineObject.Exists(dialog))
        {
            dialog!.GetComponent<PermissionDialog>()!.Gone = null;
            EngineObject.Destroy(dialog);
        }

        request?.Answer(granted);
    }

    private static SceneObject BuildDialog()
    {
        var root = new SceneObject(DialogName);
        root.KeepAlive();
        root.AddComponent<PermissionDialog>().Gone = () => Close(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 30000;
        var shade = Child(root, "Shade", 0, 0, 0, 0);
        shade.Rect.Stretch();
        shade.AddComponent<Panel>().Color = new Color(0, 0, 0, 160);
        var card = Child(shade, "Card", 0, 0, 440, 200);
        card.Rect.AnchorMin = card.Rect.AnchorMax = card.Rect.Pivot = new Vector2(0.5f, 0.5f);
        card.Rect.AnchoredPosition = Vector2.Zero;
        var panel = card.AddComponent<Panel>();
        panel.Color = new Color(36, 40, 52);
        panel.CornerRadius = 12;
        var text = Child(card, "Message", 24, 24, 392, 80).AddComponent<Label>();
        text.Text = "允许使用摄像头吗？\nAllow this app to use the camera?";
        text.FontSize = 20;
        text.Color = Color.White;
        MakeButton(card, "Deny", "拒绝 Deny", 24, new Color(70, 76, 92), () => Answer(false));
        MakeButton(card, "Allow", "允许 Allow", 232, new Color(76, 141, 255), () => Answer(true));
        return root;
    }

    private static void MakeButton(SceneObject card, string name, string caption, float x, Color color, Action onClick)
    {
        var o = Child(card, name, x, 128, 184, 48);
        var p = o.AddComponent<Panel>();
        p.Color = color;
        p.CornerRadius = 8;
        o.AddComponent<Button>().AddClickListener(onClick);
        var label = Child(o, "Caption", 0, 0, 0, 0);
        label.Rect.Stretch();
        var l = label.AddComponent<Label>();
        l.Text = caption;
        l.FontSize = 18;
        l.Color = Color.White;
        l.Alignment = Text.TextAlignment.Center;
    }

    private static SceneObject Child(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent);
        o.Rect.PlaceTopLeft(x, y, w, h);
        return o;
    }
}
