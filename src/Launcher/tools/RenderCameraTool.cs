using System.Numerics;
using Engine;
using Engine.Imaging;
using Engine.Scene3D;
using Engine.UI;

/// <summary>
/// A camera of its own drawing into an off-screen texture (a 3D model inside an interface
/// image, for example), attached to a target object at a fixed viewing pose, with the texture
/// read back as PNG bytes.
/// </summary>
public class RenderCameraTool
{
    /// <summary>Default local position of the camera relative to its target.</summary>
    public static Vector3 TARGET_POS;

    /// <summary>Default local rotation of the camera in degrees (a half turn, to face the target).</summary>
    public static Vector3 TARGET_ROT;

    /// <summary>The camera that draws into the texture.</summary>
    public SceneCamera? renderCamera;

    /// <summary>The object the camera is attached to by <see cref="SetTarget"/>.</summary>
    public SceneObject? target;

    /// <summary>The off-screen texture; created once per tool.</summary>
    public RenderTexture? renderTexture;

    static RenderCameraTool()
    {
        TARGET_POS = new Vector3(0, 0.55f, 7);
        TARGET_ROT = new Vector3(0, 180, 0);
    }

    /// <summary>A new "ModelCamera" object with a camera: the clear mode by code, the culling mask, a transparent black background and a 10-degree field of view.</summary>
    public static SceneCamera CreateCamera(int clearFlags, int layerMask)
    {
        var o = new SceneObject("ModelCamera");
        var camera = o.AddComponent<SceneCamera>();
        if (!Enum.IsDefined((ClearMode)clearFlags))
        {
            EngineLog.Error($"RenderCameraTool: clear mode {clearFlags} is unknown; SolidColor is used");
            clearFlags = (int)ClearMode.SolidColor;
        }

        camera.ClearMode = (ClearMode)clearFlags;
        camera.CullingMask = layerMask;
        camera.Background = new Color(0, 0, 0, 0);
        camera.FieldOfView = 10;
        return camera;
    }

    /// <summary>A new tool drawing the camera into a new texture that an interface image shows.</summary>
    public static RenderCameraTool CreateRender(SceneCamera camera, TextureView raw, int width, int height, int depth, int format)
    {
        var tool = new RenderCameraTool();
        tool.AddRenderTex(camera, width, height, depth, format);
        raw.Texture = tool.renderTexture!.Picture;
        return tool;
    }

    /// <summary>A new tool drawing the camera into a new texture.</summary>
    public static RenderCameraTool CreateRender(SceneCamera camera, int width, int height, int depth, int format)
    {
        var tool = new RenderCameraTool();
        tool.AddRenderTex(camera, width, height, depth, format);
        return tool;
    }

    /// <summary>Stores the camera, makes the texture on the first call (later calls keep it and its size) and points the camera at it.</summary>
    public void AddRenderTex(SceneCamera camera, int width, int height, int depth, int format)
    {
        renderCamera = camera;
        if (renderTexture == null)
        {
            renderTexture = new RenderTexture(width, height, depth, (RenderColorFormat)format) { Name = "ModelCamera" };
        }

        camera.TargetTexture = renderTexture;
    }

    /// <summary>Attaches the camera under an object at a local position and rotation (degrees); absent ones take <see cref="TARGET_POS"/> and <see cref="TARGET_ROT"/>.</summary>
    public void SetTarget(SceneObject go, Vector3? pos = null, Vector3? rot = null)
    {
        var p = pos ?? TARGET_POS;
        var r = rot ?? TARGET_ROT;
        target = go;
        if (renderCamera == null)
        {
            EngineLog.Error("RenderCameraTool.SetTarget: the tool has no camera");
            return;
        }

        var o = renderCamera.SceneObject;
        o.SetParent(go);
        o.Pose.Position = p;
        o.Pose.Rotation = Placement.FromDegrees(r);
    }

    /// <summary>The tool's texture as PNG bytes.</summary>
    public byte[] GetBytes() => GetBytes(renderTexture);

    /// <summary>A render texture read back as RGBA and encoded as PNG; the active render target is the same afterwards.</summary>
    public static byte[] GetBytes(RenderTexture? texture)
    {
        if (texture == null || texture.IsReleased)
        {
            EngineLog.Error("RenderCameraTool.GetBytes: there is no render texture to read");
            return [];
        }

        var image = new PixelImage(texture.Width, texture.Height, PixelLayout.Rgba32, mipmaps: false);
        var previous = RenderTexture.Active;
        RenderTexture.Active = texture;
        try
        {
            image.ReadPixels(new Rect(0, 0, texture.Width, texture.Height), 0, 0);
            image.Apply();
        }
        finally
        {
            RenderTexture.Active = previous;
        }

        return image.EncodeToPng();
    }

    /// <summary>An interface image's texture copied and encoded as PNG.</summary>
    public static byte[] GetBytes(TextureView image)
    {
        if (image?.Texture == null)
        {
            EngineLog.Error("RenderCameraTool.GetBytes: the image shows no texture");
            return [];
        }

        return TextureToTexture2D(image.Texture).EncodeToPng();
    }

    /// <summary>
    /// Any texture copied through a temporary render texture into a readable RGBA picture, so
    /// even pictures that live only on the graphics side can be read; the active render target
    /// is the same afterwards.
    /// </summary>
    public static PixelImage TextureToTexture2D(Texture texture)
    {
        var image = new PixelImage(texture.Width, texture.Height, PixelLayout.Rgba32, mipmaps: false);
        var previous = RenderTexture.Active;
        var temp = new RenderTexture(texture.Width, texture.Height, 32, RenderColorFormat.Rgba32) { Name = "TextureToTexture2D" };
        try
        {
            TextureCopy.Blit(texture, temp);
            RenderTexture.Active = temp;
            image.ReadPixels(new Rect(0, 0, texture.Width, texture.Height), 0, 0);
            image.Apply();
        }
        finally
        {
            RenderTexture.Active = previous;
            temp.Release();
        }

        return image;
    }

    /// <summary>Shows or hides the camera by activating its object.</summary>
    public void SetVisible(bool visible) => renderCamera?.SceneObject.SetActive(visible);

    /// <summary>Frees the texture and destroys the camera's object.</summary>
    public void Destroy()
    {
        renderTexture?.Release();
        if (renderCamera != null && renderCamera.IsAlive)
        {
            renderCamera.TargetTexture = null;
            EngineObject.Destroy(renderCamera.SceneObject);
        }
    }
}
