/// <summary>The method of an <see cref="HttpInfo"/> request.</summary>
public enum HTTP_TYPE
{
    /// <summary>A GET request.</summary>
    GET = 0,

    /// <summary>A POST request.</summary>
    POST = 1,
}
