using Engine;

/// <summary>Describes one request of <see cref="SimpleHttp"/>: address, method, headers, body, time-out and callback.</summary>
public class HttpInfo
{
    /// <summary>Address of the request.</summary>
    public string url = string.Empty;

    /// <summary>GET or POST.</summary>
    public HTTP_TYPE type;

    /// <summary>Request headers, name to value.</summary>
    public Dictionary<string, string>? formData;

    /// <summary>Request body (a GET sends none).</summary>
    public byte[]? byteData;

    /// <summary>Time-out in seconds of frame time; 10 unless set.</summary>
    public float timeOut = 10;

    /// <summary>Called at most once: with the finished request, or with nothing on time-out.</summary>
    public Action<WebRequest?>? callbackDel;
}
