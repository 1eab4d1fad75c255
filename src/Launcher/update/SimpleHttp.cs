using System.Collections;
using Engine;

/// <summary>
/// A fire-and-forget HTTP request on a scene object of its own: it sends, waits, hands the
/// finished request to the callback once and destroys itself, or gives up after its time-out
/// and calls back with nothing.
/// </summary>
public class SimpleHttp : Component
{
    /// <summary>The running request's description; none when idle or finished.</summary>
    public HttpInfo? m_info;

    /// <summary>The engine's running web request.</summary>
    public WebRequest? m_www;

    /// <summary>Seconds of frames since the request started.</summary>
    public float m_during;

    /// <summary>A new component on a new scene object that survives scene changes; one per request.</summary>
    public static SimpleHttp newInstance
    {
        get
        {
            var holder = new SceneObject(nameof(SimpleHttp));
            var http = holder.AddComponent<SimpleHttp>();
            holder.KeepAlive();
            return http;
        }
    }

    /// <summary>Sends a POST with headers and a body; the callback gets the finished request or nothing on time-out.</summary>
    public static void HttpPost(string url, Dictionary<string, string>? formData, byte[]? byteData, Action<WebRequest?>? callback, float timeOut) =>
        Send(HTTP_TYPE.POST, url, formData, byteData, callback, timeOut);

    /// <summary>Sends a GET with the form data as headers (a body is not sent); same callback and time-out rules as the POST.</summary>
    public static void HttpGet(string url, Dictionary<string, string>? formData, byte[]? byteData, Action<WebRequest?>? callback, float timeOut) =>
        Send(HTTP_TYPE.GET, url, formData, byteData, callback, timeOut);

    private static void Send(HTTP_TYPE type, string url, Dictionary<string, string>? formData, byte[]? byteData, Action<WebRequest?>? callback, float timeOut) =>
        newInstance.StartHttp(new HttpInfo
        {
            url = url ?? string.Empty,
            type = type,
            formData = formData,
            byteData = byteData,
            callbackDel = callback,
            timeOut = timeOut,
        });

    /// <summary>Starts the request's routine; nothing for a missing description.</summary>
    public void StartHttp(HttpInfo? info)
    {
        if (info == null)
        {
            return;
        }

        StartRoutine(info.type == HTTP_TYPE.GET ? DoHttpGet(info) : DoHttpPost(info));
    }

    /// <summary>Sends the POST (its first step runs at once, so the headers are copied before the caller returns) and completes when it ends.</summary>
    public IEnumerator DoHttpPost(HttpInfo info)
    {
        m_info = info;
        m_www = Create(info, WebRequest.MethodPost);
        m_www.Body = info.byteData ?? Array.Empty<byte>();
        m_www.ContentType ??= "application/octet-stream";
        yield return m_www.Send();
        Complete();
    }

    /// <summary>Sends the GET and completes when it ends.</summary>
    public IEnumerator DoHttpGet(HttpInfo info)
    {
        m_info = info;
        m_www = Create(info, WebRequest.MethodGet);
        yield return m_www.Send();
        Complete();
    }

    /// <summary>Hands the finished request to the callback once, then disposes it and destroys this object.</summary>
    public void Complete()
    {
        var callback = m_info?.callbackDel;
        if (m_info != null)
        {
            m_info.callbackDel = null;
        }

        if (callback != null)
        {
            try
            {
                callback(m_www);
            }
            catch (Exception ex)
            {
                Logger.LogError("#####http complete callback got exception " + ex.Message + "\n" + ex.StackTrace);
            }
        }

        m_info = null;
        m_www?.Dispose();
        m_www = null;
        DestroyImmediate(SceneObject);
    }

    /// <summary>The time-out watch: after <see cref="HttpInfo.timeOut"/> seconds of frames the request is dropped and the callback gets nothing.</summary>
    protected override void OnFrame()
    {
        if (m_info == null || m_www == null)
        {
            return;
        }

        // Unscaled, so a paused game still lets a dead request go.
        m_during += Clock.UnscaledDeltaTime;
        if (m_during < m_info.timeOut)
        {
            return;
        }

        var www = m_www;
        var callback = m_info.callbackDel;
        m_www = null;
        m_info.callbackDel = null;
        m_info = null;
        www.Dispose();
        if (callback != null)
        {
            try
            {
                callback(null);
            }
            catch (Exception ex)
            {
                Logger.LogError("http timeout callback got exception " + ex.Message + "\n" + ex.StackTrace);
            }
        }

        DestroyImmediate(SceneObject);
    }

    /// <summary>An object destroyed from outside drops its request without a callback.</summary>
    protected override void OnDestroyed()
    {
        m_www?.Dispose();
        m_www = null;
        m_info = null;
    }

    private static bool IsSafeHeader(string? name, string value)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 256 || value.Length > 16 * 1024)
        {
            return false;
        }

        foreach (var ch in name)
        {
            if (!(char.IsAsciiLetterOrDigit(ch) || "!#$%&'*+-.^_`|~".Contains(ch)))
            {
                return false;
            }
        }

        foreach (var ch in value)
        {
            if (ch is '\r' or '\n' or '\0')
            {
                return false;
            }
        }

        return true;
    }

    private static WebRequest Create(HttpInfo info, string method)
    {
        var request = new WebRequest(info.url, method);
        if (info.formData != null)
        {
            foreach (var (name, value) in info.formData)
            {
                if (IsSafeHeader(name, value ?? string.Empty))
                {
                    request.SetRequestHeader(name, value ?? string.Empty);
                }
                else
                {
                    // A line break in a header would smuggle further headers (or a second request) onto the wire.
                    EngineLog.Error("SimpleHttp: header dropped, its name or value is not allowed: " + (name ?? string.Empty).ReplaceLineEndings(" "));
                }
            }
        }

        return request;
    }
}
