namespace Engine.Video;

/// <summary>
/// Plays a video file on a scene object: opens it by absolute path (starting by itself when
/// asked), shows each frame in <see cref="Frame"/> when the engine clock reaches it, plays the
/// sound through the host's audio sink, and tells listeners on the main thread when it is
/// ready, shows its first frame, finishes or fails. Decoding runs in ffmpeg processes read by
/// background threads; the main thread only takes what is ready and never waits on them.
/// Every member is for the main thread.
/// </summary>
public sealed class VideoPlayback : Component
{
    /// <summary>Seconds the decoder may send nothing while a frame is awaited before it counts as stalled.</summary>
    public const double StallSeconds = 10;

    /// <summary>Longest the picture waits at its start for the first sound to reach the device, so both begin together.</summary>
    public const double SoundStartWait = 0.5;

    /// <summary>Pictures a frame may show behind the newest one due before older ones are dropped.</summary>
    public const int LatePictures = 1;

    private readonly List<VideoEventHandler> _listeners = new();
    private VideoSession? _session;
    private IAudioStream? _audio;
    private short[] _audioChunk = Array.Empty<short>();
    private bool _playRequested;
    private bool _videoEnded;
    private bool _firstShown;
    private long _shownIndex = -1;
    private double _time;
    private float _volume = 1;
    private (VideoErrorCode Code, string Message)? _pendingError;
    private bool _soundFed;
    private double _soundWait;
    private long _decodedBefore;

    /// <summary>The path last given to <see cref="Open"/>, or null.</summary>
    public string? Url { get; private set; }

    /// <summary>Folder holding ffmpeg and ffprobe; null looks on the search path.</summary>
    public string? ProgramFolder { get; set; }

    /// <summary>When false the sound is not decoded at all.</summary>
    public bool PlaySound { get; set; } = true;

    /// <summary>Loudness from 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 1;
            _audio?.SetVolume(_volume);
        }
    }

    /// <summary>True between the ready event and a stop, finish or error.</summary>
    public bool IsPrepared { get; private set; }

    /// <summary>True while the video's time runs.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True after the finished event (until the next open or play).</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Picture width in pixels as decoded (0 before ready).</summary>
    public int Width { get; private set; }

    /// <summary>Picture height in pixels as decoded (0 before ready).</summary>
    public int Height { get; private set; }

    /// <summary>Frames per second (0 before ready).</summary>
    public double FrameRate { get; private set; }

    /// <summary>Length in seconds, or -1 when unknown.</summary>
    public double Duration { get; private set; } = -1;

    /// <summary>Seconds played.</summary>
    public double Time => _time;

    /// <summary>The current picture (RGBA, made at the ready event); null before.</summary>
    public Texture? Frame { get; private set; }

    /// <summary>The last error, or none.</summary>
    public VideoErrorCode LastError { get; private set; }

    /// <summary>What the last error was, in words.</summary>
    public string LastErrorMessage { get; private set; } = string.Empty;

    /// <summary>Frames the decoder delivered in this playback.</summary>
    public long DecodedFrames => _session?.DecodedFrames ?? _decodedBefore;

    /// <summary>Frames copied into <see cref="Frame"/>.</summary>
    public long ShownFrames { get; private set; }

    /// <summary>Frames skipped because a later one was already due.</summary>
    public long DroppedFrames { get; private set; }

    /// <summary>True when sound goes to an audio device.</summary>
    public bool HasSound => _audio != null;

    /// <summary>Process ids of the running decoders (empty when none), so callers can check they are gone.</summary>
    public IReadOnlyList<int> DecoderProcessIds => _session?.ProcessIds ?? Array.Empty<int>();

    /// <summary>Adds a listener of this player's events.</summary>
    public void AddListener(VideoEventHandler listener)
    {
        if (listener != null && !_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    /// <summary>Removes a listener.</summary>
    public void RemoveListener(VideoEventHandler listener) => _listeners.Remove(listener);

    /// <summary>
    /// Starts finding out a file's size and rate in the background, so a later <see cref="Open(string, bool)"/>
    /// of the same unchanged file starts decoding at once; does nothing for a file that is not there. Safe from any thread.
    /// </summary>
    public static void Prepare(string absolutePath, string? programFolder = null) =>
        PreparedProbes.Start(programFolder, absolutePath, VideoSession.ProbeTimeoutMs);

    /// <summary>Opens a file by absolute path; it starts playing once ready when autoStart is true (or when <see cref="Play"/> is called).</summary>
    public void Open(string absolutePath, bool autoStart = true)
    {
        EndSession();
        Reset();
        Url = absolutePath;
        _playRequested = autoStart;

        // Errors found here are reported in the next frame, like the decoder's, so a listener
        // added right after this call still hears them.
        if (string.IsNullOrEmpty(absolutePath) || !Path.IsPathFullyQualified(absolutePath))
        {
            _pendingError = (VideoErrorCode.FileNotFound, $"video path '{absolutePath}' is not an absolute path");
            return;
        }

        if (!File.Exists(absolutePath))
        {
            _pendingError = (VideoErrorCode.FileNotFound, $"no video file at {absolutePath}");
            return;
        }

        _session = new VideoSession(absolutePath, ProgramFolder);
        _session.Start();
    }

    /// <summary>Starts or resumes playing; after a stop or finish it opens the same file again from the start.</summary>
    public void Play()
    {
        if (_session == null)
        {
            if (Url != null && LastError == VideoErrorCode.None && _pendingError == null)
            {
                Open(Url, autoStart: true);
            }

            return;
        }

        _playRequested = true;
        if (IsPrepared)
        {
            IsPlaying = true;
        }
    }

    /// <summary>Holds the picture and the time where they are; the decoder waits.</summary>
    public void Pause()
    {
        _playRequested = false;
        IsPlaying = false;
    }

    /// <summary>Stops playing and ends the decoder processes and threads; the last picture stays in <see cref="Frame"/>.</summary>
    public void Stop()
    {
        _pendingError = null;
        EndSession();
        IsPlaying = false;
        IsPrepared = false;
        _playRequested = false;
    }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        if (_pendingError is { } pending)
        {
            _pendingError = null;
            Fail(pending.Code, pending.Message);
            return;
        }

        var session = _session;
        if (session == null)
        {
            return;
        }

        while (session.Notes.TryDequeue(out var note))
        {
            HandleNote(session, note);
            if (!ReferenceEquals(session, _session))
            {
                return; // a listener stopped or reopened the player
            }
        }

        if (Frame == null || session.Ring == null)
        {
            return;
        }

        FeedSound(session);
        ShowFrames(session);
        if (!ReferenceEquals(session, _session))
        {
            return;
        }
        if (!_videoEnded && session.SecondsInRead > StallSeconds && session.Ring.ReadyCount == 0)
        {
            session.KillVideo();
            Fail(VideoErrorCode.DecoderStalled, $"the video decoder sent nothing for {StallSeconds:0} s on {Url}");
        }
    }

    /// <inheritdoc />
    protected internal override void OnDestroyed() => EndSession(waitForThreads: EngineHost.Current?.IsEnding ?? true);

    /// <inheritdoc />
    protected internal override void OnQuit() => EndSession(waitForThreads: true);

    private void HandleNote(VideoSession session, SessionNote note)
    {
        switch (note.Kind)
        {
            case SessionNoteKind.Prepared:
                var info = session.Info!;
                Width = info.Width;
                Height = info.Height;
                FrameRate = info.FrameRate;
                Duration = info.Duration;
                if (Frame == null || Frame.Width != Width || Frame.Height != Height)
                {
                    Frame = new Texture(Width, Height) { Name = "Video " + Path.GetFileName(Url) };
                }

                if (info.HasAudio && PlaySound)
                {
                    OpenSound(session);
                }

                IsPrepared = true;
                IsPlaying = _playRequested;
                Raise(VideoEventKind.ReadyToPlay, VideoErrorCode.None);
                break;
            case SessionNoteKind.Error:
                Fail(note.Code, note.Message);
                break;
            case SessionNoteKind.VideoEnded:
                _videoEnded = true;
                break;
            case SessionNoteKind.AudioEnded:
                break;
        }
    }

    private void OpenSound(VideoSession session)
    {
        var sink = EngineHost.Current?.AudioSink;
        IAudioStream? stream = null;
        try
        {
            stream = sink?.OpenStream(44100, 2);
        }
        catch (Exception ex)
        {
            EngineLog.Warning($"Video: the audio sink failed to open a stream ({ex.Message}); playing without sound");
        }

        if (stream == null)
        {
            return;
        }

        _audio = stream;
        _audio.SetVolume(_volume);
        session.StartAudio(stream.SampleRate, stream.Channels);
    }

    private void ShowFrames(VideoSession session)
    {
        var ring = session.Ring!;
        var frameTime = 1.0 / FrameRate;
        if (!_firstShown)
        {
            // The first picture shows as soon as it exists, playing or not; the time starts from it.
            if (!ring.TryTake(out var first, out var firstIndex))
            {
                FinishIfDone(ring, frameTime);
                return;
            }

            Show(first, firstIndex, ring);
            _firstShown = true;
            Raise(VideoEventKind.FirstFrameReady, VideoErrorCode.None);
            return;
        }

        if (!IsPlaying)
        {
            return;
        }

        if (_audio != null && !_soundFed && _soundWait < SoundStartWait)
        {
            _soundWait += Clock.UnscaledDeltaTime;
            return;
        }

        _time += Clock.UnscaledDeltaTime;

        // A decoder that falls behind holds the time at the next picture's due time instead of
        // racing ahead, so that picture shows the moment it arrives and nothing is dropped for it.
        if (ring.ReadyCount == 0 && !_videoEnded)
        {
            _time = Math.Min(_time, (_shownIndex + 1) * frameTime);
        }

        // A frame that came late (the main thread was held up) shows the oldest picture still due
        // and keeps the next one for the following frame, catching up at the window's higher rate;
        // only pictures further behind than that are dropped, so the picture never lags by more.
        var newest = (long)Math.Floor((_time + 1e-6) / frameTime);
        byte[]? due = null;
        long dueIndex = -1;
        while (ring.TryPeek(out var next) && next <= newest)
        {
            ring.TryTake(out var pixels, out var index);
            if (due != null)
            {
                ring.Return(due);
                DroppedFrames++;
            }

            due = pixels;
            dueIndex = index;
            if (index >= newest - LatePictures)
            {
                break;
            }
        }

        if (due != null)
        {
            Show(due, dueIndex, ring);
        }

        FinishIfDone(ring, frameTime);
    }

    private void Show(byte[] pixels, long index, FrameRing ring)
    {
        var tex = Frame!;
        pixels.AsSpan(0, Math.Min(pixels.Length, tex.Pixels.Length)).CopyTo(tex.Pixels);
        tex.MarkChanged();
        ring.Return(pixels);
        _shownIndex = index;
        ShownFrames++;
    }

    private void FinishIfDone(FrameRing ring, double frameTime)
    {
        if (!_videoEnded || ring.ReadyCount > 0 || (IsPlaying && _time + 1e-6 < (_shownIndex + 1) * frameTime) || (!IsPlaying && _firstShown))
        {
            return;
        }

        EndSession();
        IsPlaying = false;
        IsPrepared = false;
        IsFinished = true;
        _playRequested = false;
        Raise(VideoEventKind.Finished, VideoErrorCode.None);
    }

    private void FeedSound(VideoSession session)
    {
        var stream = _audio;
        var samples = session.Samples;
        if (stream == null || samples == null || !IsPlaying || !_firstShown)
        {
            return;
        }

        var wanted = stream.WantedFrames * stream.Channels;
        if (wanted <= 0)
        {
            return;
        }

        // Wait for a whole chunk while the decoder still runs, so the device never gets a short buffer mid-stream.
        if (samples.Count < wanted && !_videoEnded)
        {
            return;
        }

        if (_audioChunk.Length < wanted)
        {
            _audioChunk = new short[wanted];
        }

        var n = samples.Read(_audioChunk.AsSpan(0, wanted));
        if (n > 0)
        {
            stream.Write(_audioChunk.AsSpan(0, n));
            _soundFed = true;
        }
    }

    private void Fail(VideoErrorCode code, string message)
    {
        EndSession();
        IsPlaying = false;
        IsPrepared = false;
        _playRequested = false;
        LastError = code;
        LastErrorMessage = message;
        EngineLog.Error($"Video: {message}");
        Raise(VideoEventKind.Error, code);
    }

    private void Raise(VideoEventKind kind, VideoErrorCode code)
    {
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener(this, kind, code);
            }
            catch (Exception ex)
            {
                EngineLog.Exception($"A video event listener failed on {kind}", ex);
            }
        }
    }

    private void Reset()
    {
        _pendingError = null;
        _soundFed = false;
        _soundWait = 0;
        IsPlaying = false;
        IsPrepared = false;
        IsFinished = false;
        LastError = VideoErrorCode.None;
        LastErrorMessage = string.Empty;
        ShownFrames = 0;
        DroppedFrames = 0;
        _decodedBefore = 0;
        _videoEnded = false;
        _firstShown = false;
        _shownIndex = -1;
        _time = 0;
    }

    // The decoders are killed at once; their threads are waited for off the main thread except
    // at quit, where nothing may be left running.
    private void EndSession(bool waitForThreads = false)
    {
        var session = _session;
        _decodedBefore = session?.DecodedFrames ?? _decodedBefore;
        _session = null;
        _audio?.Dispose();
        _audio = null;
        if (waitForThreads)
        {
            session?.Dispose();
        }
        else
        {
            session?.DisposeSoon();
        }
    }
}
