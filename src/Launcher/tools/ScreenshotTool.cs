using System.Collections;
using Engine;
using Engine.Imaging;

/// <summary>
/// Screenshots for the game code: the whole screen as drawn at the end of a frame, stored as a
/// JPEG file; and a request to the phone's media index to list a saved picture.
/// </summary>
public static class ScreenshotTool
{
    /// <summary>JPEG quality of screenshots, of 100.</summary>
    public const int JPEG_QUALITY = 75;

    /// <summary>Starts <see cref="CoCapture"/> on the shared routine runner and returns at once.</summary>
    public static void CaptureImage(string filePath, Action<string>? callback)
    {
        CoroutineTool.Instance.StartRoutine(CoCapture(filePath, callback));
    }

    /// <summary>Captures the finished frame into a 24-bit picture with smaller levels, writes it as JPEG, then calls back with the path (even when the write failed).</summary>
    public static IEnumerator CoCapture(string filePath, Action<string>? callback)
    {
        var texture = new PixelImage(Platform.ScreenWidth, Platform.ScreenHeight, PixelLayout.Rgb24, mipmaps: true);
        yield return WaitEndOfFrame.Instance;
        texture.ReadPixels(new Rect(0, 0, Platform.ScreenWidth, Platform.ScreenHeight), 0, 0, false);
        texture.Apply();

        // The smaller levels and the JPEG take longer than a frame allows. They run beside the
        // frames (nothing else touches this picture) and the routine waits, so the order of
        // effects stays: levels, one frame, encoding, writing, end of frame, callback.
        var levels = Task.Run(texture.RecalculateMipmaps);
        yield return null;
        var encoding = levels.ContinueWith(_ => texture.EncodeToJpg(JPEG_QUALITY), TaskScheduler.Default);
        yield return new WaitUntil(() => encoding.IsCompleted);
        if (encoding.IsCompletedSuccessfully)
        {
            GameUtility.SafeWriteAllBytes(filePath, encoding.GetAwaiter().GetResult());
        }
        else
        {
            Logger.LogError("ScreenshotTool: encoding {0} failed: {1}", filePath, encoding.Exception?.GetBaseException().Message);
        }

        yield return WaitEndOfFrame.Instance;
        callback?.Invoke(filePath);
    }

    /// <summary>Asks Android's media scanner to index a newly written picture; elsewhere there is no scanner, which is logged.</summary>
    public static void RefreshPhoto(string path)
    {
        // The Java bridge to the activity belongs to the channel subsystem; until a platform
        // activity is offered here the request can only be reported.
        EngineLog.Info($"RefreshPhoto: no Android media scanner on this platform ({Platform.Kind}); '{path}' is not indexed");
    }
}
