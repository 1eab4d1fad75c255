using System.Collections;
using System.Numerics;
using Engine;
using Engine.Devices;
using Engine.Scene3D;
using Engine.UI;

/// <summary>
/// Shows the live picture of the front or back camera in an interface image, keeping the
/// image's width-to-height ratio, mirroring and turn in step with the camera.
/// </summary>
public class WebCamTool : MonoSingleton<WebCamTool>
{
    /// <summary>Name of the camera device in use.</summary>
    public string? DeviceName;

    /// <summary>The front-facing camera was asked for.</summary>
    public bool isFront;

    /// <summary>The running camera picture; none when stopped.</summary>
    public CameraFeed? webCamera;

    /// <summary>Keeps the image's width-to-height ratio equal to the camera's.</summary>
    public AspectFitter? fit;

    /// <summary>The image that shows the camera picture.</summary>
    public TextureView? background;

    /// <summary>Uniform scale of the image.</summary>
    public float Scale = 0.5f;

    /// <summary>Shows the camera facing the asked way in an image, after the user allows the camera.</summary>
    public void StartWebCamera(TextureView raw, bool front)
    {
        if (raw == null || !raw.IsAlive)
        {
            EngineLog.Error("WebCamTool.StartWebCamera: there is no image to show the camera in");
            return;
        }

        background = raw;
        isFront = front;
        var holder = raw.SceneObject;
        fit = holder.GetComponent<AspectFitter>() ?? holder.AddComponent<AspectFitter>();
        StartRoutine(CoLoadWebCamera());
    }

    /// <summary>Asks for permission, picks the first camera facing the asked way and starts its picture at the screen's size and 60 frames a second.</summary>
    public IEnumerator CoLoadWebCamera()
    {
        var permission = CameraPermission.Request();
        yield return permission;
        if (!permission.Granted)
        {
            yield break;
        }

        CameraDevice? device = null;
        foreach (var d in CameraDevices.List())
        {
            if (d.IsFrontFacing == isFront)
            {
                device = d;
                break;
            }
        }

        if (device == null)
        {
            yield break;
        }

        DeviceName = device.Name;

        // A feed being replaced is stopped, so its program does not keep running unseen.
        webCamera?.Stop();
        webCamera = new CameraFeed(device, Platform.ScreenWidth, Platform.ScreenHeight, 60);
        if (background != null)
        {
            background.Texture = webCamera.Texture;
        }

        webCamera.Play();
    }

    /// <summary>Stops the camera picture if there is one and forgets it.</summary>
    public void StopWebCamera()
    {
        if (webCamera != null)
        {
            webCamera.Stop();
            webCamera = null;
        }
    }

    /// <summary>Stops the camera, then destroys this component's object.</summary>
    public void Destroy()
    {
        StopWebCamera();
        if (ReferenceEquals(mInstance, this))
        {
            mInstance = null;
        }

        Destroy(SceneObject);
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var cam = webCamera;
        if (cam == null)
        {
            return;
        }

        if (fit != null && fit.IsAlive)
        {
            fit.Ratio = (float)cam.Width / cam.Height;
        }

        if (background == null || !background.IsAlive)
        {
            return;
        }

        // The feed swaps in a texture of the device's own size when its first frame arrives.
        if (!ReferenceEquals(background.Texture, cam.Texture))
        {
            background.Texture = cam.Texture;
        }

        var o = background.SceneObject;
        var flipY = cam.IsVerticallyMirrored ? -1 : 1;
        o.Pose.Scale = new Vector3(Scale, Scale * flipY, Scale);
        o.Pose.Rotation = Placement.FromDegrees(new Vector3(0, isFront ? 180 : 0, -cam.RotationAngle));

        // The flat interface draws the same pose: the half turn about Y is a left-right mirror.
        o.Rect.Scale = new Vector2(isFront ? -Scale : Scale, Scale * flipY);
        o.Rect.Rotation = isFront ? cam.RotationAngle : -cam.RotationAngle;
    }

    /// <inheritdoc />
    protected override void OnDestroyed() => webCamera?.Stop();
}
