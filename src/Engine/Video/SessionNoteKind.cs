namespace Engine.Video;

/// <summary>What a decoding session tells the main thread.</summary>
internal enum SessionNoteKind
{
    Prepared,
    Error,
    VideoEnded,
    AudioEnded,
}
