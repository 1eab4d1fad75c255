using System.Collections;
using Engine;
using Engine.UI;
using Engine.Video;
using LuaFramework;

/// <summary>
/// The opening video's controller on the video panel: plays "openVedio.mp4" (the working copy
/// wins over the packaged one), shows the skip button once the video has been watched, and
/// ends its wait when the video finishes, is skipped, fails, or shows nothing in time.
/// </summary>
public class OpenVedioPlayer : Component
{
    /// <summary>Seconds of engine time after play within which the video must report ready or a first frame; otherwise the boot goes on without it.</summary>
    public const float NoPictureTimeout = 5f;

    /// <summary>The skip button, found by the child name "JunpBtn".</summary>
    public Button? JumpBtn;

    /// <summary>Set when playback ends, is skipped, or cannot play.</summary>
    public CheckOkEnumerator? playVedioEnumerator;

    /// <summary>The video's path relative to the data folders.</summary>
    public string VedioPath = AppConst.ProjectName.ToLower() + "/openVedio.mp4";

    /// <summary>The saved flags.</summary>
    public ProjectSaveData? projectSaveData;

    /// <summary>The video player on the panel's root.</summary>
    public VideoPlayback? _vedioPlayer;

    /// <summary>The display element on the panel's first child.</summary>
    public VideoView? videoDisplay;

    private bool _somethingArrived;

    /// <summary>Unattended runs that measure the rest of a start leave the video out; the saved flag stays as it was.</summary>
    public static bool LeaveOut { get; set; }
    private double _waited;

    /// <summary>Why the wait ended without the video, or null when it played, was skipped, or still runs.</summary>
    public string? EndedWithoutVideo { get; private set; }

    /// <summary>Takes the player from the root and the display from the first child, and binds the skip button.</summary>
    public void Init()
    {
        _vedioPlayer = GetComponent<VideoPlayback>();
        videoDisplay = SceneObject.ChildCount > 0 ? SceneObject.GetChild(0).GetComponent<VideoView>() : null;
        JumpBtn = SceneObject.FindChild("JunpBtn")?.GetComponent<Button>();
        JumpBtn?.AddClickListener(AddClick);
    }

    /// <summary>Loads the flags, then plays the video until it ends or is skipped.</summary>
    public IEnumerator ReadyToPlayOpenVedio()
    {
        yield return DownlodData();
        yield return PlayVedio();
    }

    /// <summary>Loads the saved flags; a watched video shows the skip button.</summary>
    public IEnumerator DownlodData()
    {
        projectSaveData = DataManager.Instance.GetProjectData();
        if (projectSaveData.IsWatchOpenVedio && JumpBtn != null)
        {
            JumpBtn.SceneObject.SetActive(true);
        }

        yield break;
    }

    /// <summary>Starts looking into the opening video's file in the background at the start of the boot, so it shows sooner once its panel exists.</summary>
    public static void PrepareAhead()
    {
        if (LeaveOut)
        {
            return;
        }

        var relative = AppConst.ProjectName.ToLower() + "/openVedio.mp4";
        var workingPath = AppConst.DataPath + relative;
        var path = File.Exists(workingPath) ? workingPath : Platform.PackagedDataPath + "/" + relative;
        VideoPlayback.Prepare(Path.GetFullPath(path));
    }

    /// <summary>Opens the working or the packaged copy with automatic start and waits until the video ends or is skipped.</summary>
    public IEnumerator PlayVedio()
    {
        var workingPath = AppConst.DataPath + VedioPath;
        var packagedPath = Platform.PackagedDataPath + "/" + VedioPath;
        var path = File.Exists(workingPath) ? workingPath : packagedPath;
        playVedioEnumerator = new CheckOkEnumerator();
        _somethingArrived = false;
        _waited = 0;
        if (LeaveOut)
        {
            EngineLog.Info("OpenVedio: left out in this run");
            Release();
            yield break;
        }

        if (_vedioPlayer == null)
        {
            EndWithoutVideo("the video panel has no video player");
            yield break;
        }

        _vedioPlayer.Open(Path.GetFullPath(path), true);
        _vedioPlayer.Play();
        _vedioPlayer.AddListener(OnVideoEvent);
        yield return playVedioEnumerator;
    }

    /// <summary>Listener of the player's events.</summary>
    public void OnVideoEvent(VideoPlayback mp, VideoEventKind et, VideoErrorCode er)
    {
        switch (et)
        {
            case VideoEventKind.ReadyToPlay:
                _somethingArrived = true;
                EngineLog.Info("ReadyToPlay");
                SetTint(Color.White);
                break;
            case VideoEventKind.FirstFrameReady:
                _somethingArrived = true;
                EngineLog.Info("First frame ready");
                SetTint(Color.White);
                break;
            case VideoEventKind.Finished:
                PlayOK();
                break;
            case VideoEventKind.Error:
                // A video that cannot play must not hold the launcher on its first screen.
                EndWithoutVideo($"error {er} ({(int)er}): {mp.LastErrorMessage}");
                break;
        }
    }

    /// <summary>End of playback: stops the player, records the video as watched and ends the wait.</summary>
    public void PlayOK()
    {
        _vedioPlayer?.Stop();
        SaveWatched();
        Release();
    }

    /// <summary>The skip button (also Esc or a tap anywhere while it is offered): records the video as watched, stops it and ends the wait.</summary>
    public void AddClick()
    {
        if (playVedioEnumerator is { Isok: true })
        {
            return;
        }

        SaveWatched();
        _vedioPlayer?.Stop();
        Release();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (playVedioEnumerator == null || playVedioEnumerator.Isok)
        {
            return;
        }

        // Where skipping is offered, Esc or a press anywhere skips in the frame it happens.
        if (JumpBtn != null && JumpBtn.IsAlive && JumpBtn.SceneObject.ActiveInHierarchy
            && (Input.WasKeyPressed("Escape") || Input.PointerPressedThisFrame))
        {
            AddClick();
            return;
        }

        if (_somethingArrived)
        {
            return;
        }

        _waited += Clock.UnscaledDeltaTime;
        if (_waited > NoPictureTimeout)
        {
            EndWithoutVideo($"nothing arrived within {NoPictureTimeout:0} s of play");
        }
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        _vedioPlayer?.RemoveListener(OnVideoEvent);
        JumpBtn?.RemoveClickListener(AddClick);
    }

    private void EndWithoutVideo(string why)
    {
        if (playVedioEnumerator == null || playVedioEnumerator.Isok)
        {
            return;
        }

        // The flag stays as it was: the user has not seen the video.
        EndedWithoutVideo = why;
        EngineLog.Error("OpenVedio: the opening video cannot play, the start goes on without it: " + why);
        _vedioPlayer?.Stop();
        Release();
    }

    private void SaveWatched()
    {
        projectSaveData ??= DataManager.Instance.GetProjectData();
        projectSaveData.IsWatchOpenVedio = true;
        DataManager.Instance.SaveProjectData(projectSaveData);
    }

    private void Release()
    {
        playVedioEnumerator ??= new CheckOkEnumerator();
        playVedioEnumerator.Isok = true;
    }

    private void SetTint(Color tint)
    {
        if (videoDisplay != null)
        {
            videoDisplay.Tint = tint;
        }
    }
}
