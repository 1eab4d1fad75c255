namespace ContentServer;

/// <summary>The ways a fault rule makes the server misbehave for one request.</summary>
public enum FaultKind
{
    /// <summary>The connection is dropped without an answer.</summary>
    Refuse,

    /// <summary>404 whether or not the file exists.</summary>
    NotFound,

    /// <summary>500.</summary>
    ServerError,

    /// <summary>The true length is announced but only the first half of the body is sent, then the connection drops.</summary>
    Truncate,

    /// <summary>The body trickles out in small pieces with pauses between them (see <see cref="FaultRules.SlowDelay"/>).</summary>
    SlowBody,

    /// <summary>The headers a good answer would have are sent, then nothing, until the client gives up.</summary>
    Stall,

    /// <summary>A body without a length that never ends, until the client gives up.</summary>
    EndlessBody,

    /// <summary>The answer is normal except one byte in the middle of the body is inverted.</summary>
    FlipByte,

    /// <summary>A ranged request gets 200 and the whole file.</summary>
    IgnoreRange,

    /// <summary>206 with a Content-Range (and body) that starts elsewhere than the request asked.</summary>
    WrongContentRange,

    /// <summary>200 with an HTML page, as a captive portal or a misconfigured proxy answers.</summary>
    HtmlErrorPage,

    /// <summary>Announces more bytes than it sends, then ends the connection.</summary>
    LyingContentLength,
}
