namespace Engine.Video;

/// <summary>One message from a session's threads to the main thread.</summary>
internal readonly record struct SessionNote(SessionNoteKind Kind, VideoErrorCode Code = VideoErrorCode.None, string Message = "");
