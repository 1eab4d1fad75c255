using Engine;

/// <summary>The header-parsing front of <see cref="SimpleHttp"/> for game code that holds its headers as JSON text.</summary>
public class HttpManager : Component
{
    /// <summary>Scratch table of <see cref="HttpPost"/>; empty between calls. Header names differ only in more than case.</summary>
    public static Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);

    // Header text is small; anything bigger is a mistake, not a header list.
    private const int MaxHeaderText = 64 * 1024;

    /// <summary>
    /// Posts a UTF-8 text body with headers given as a JSON array of {"key","value"} objects. A
    /// repeated or missing key, or text that is not such an array, leaves the call with an
    /// <see cref="ArgumentException"/> and nothing is sent.
    /// </summary>
    public static void HttpPost(string url, string? dic, string? stringData, Action<WebRequest?>? callback)
    {
        try
        {
            if (!string.IsNullOrWhiteSpace(dic))
            {
                string? problem = null;
                HeaderItem[]? items = null;
                if (dic.Length > MaxHeaderText)
                {
                    problem = "longer than " + MaxHeaderText + " characters";
                }
                else if (!JsonFieldMapper.TryFromJson(dic, out items, out var error))
                {
                    problem = error;
                }

                if (problem != null || items == null)
                {
                    var message = "HttpPost: header text is not a JSON array of key/value objects: " + problem;
                    EngineLog.Error(message);
                    throw new ArgumentException(message, nameof(dic));
                }

                foreach (var item in items)
                {
                    if (item == null || string.IsNullOrEmpty(item.key))
                    {
                        EngineLog.Error("HttpPost: a header without a key");
                        throw new ArgumentException("A header without a key", nameof(dic));
                    }

                    if (!headers.TryAdd(item.key, item.value ?? string.Empty))
                    {
                        EngineLog.Error("HttpPost: the header " + item.key + " is given twice");
                        throw new ArgumentException("The header " + item.key + " is given twice", nameof(dic));
                    }
                }
            }

            var bytes = System.Text.Encoding.UTF8.GetBytes(stringData ?? string.Empty);

            // A request that fails at once calls back before this returns; a callback that posts
            // again must find the shared table empty, so the request gets its own copy.
            var own = new Dictionary<string, string>(headers, headers.Comparer);
            headers.Clear();
            SimpleHttp.HttpPost(url, own, bytes, callback, 10);
        }
        finally
        {
            // The request copied its headers when it was made, so the shared table can be emptied.
            headers.Clear();
        }
    }

    /// <summary>One element of the header text.</summary>
    private sealed class HeaderItem
    {
        public string? key = null;

        public string? value = null;
    }
}
