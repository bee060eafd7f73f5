using System.Text;

namespace OrchardDash.Engine;

/// <summary>What a transport brought back: a status and a body, or an error text when there was no usable reply.</summary>
public sealed class HttpReply
{
    public HttpReply(int statusCode, byte[] body, string? reasonPhrase = null, string? error = null)
    {
        StatusCode = statusCode;
        Body = body ?? throw new ArgumentNullException(nameof(body));
        ReasonPhrase = reasonPhrase;
        Error = error;
    }

    /// <summary>The HTTP status, 0 when no reply came.</summary>
    public int StatusCode { get; }

    public string? ReasonPhrase { get; }

    public byte[] Body { get; }

    /// <summary>Why there is no usable reply (refused, timed out, too large, cut off); null when there is one.</summary>
    public string? Error { get; }

    /// <summary>A reply with a UTF-8 text body.</summary>
    public static HttpReply FromText(string text, int statusCode = 200) => new(statusCode, Encoding.UTF8.GetBytes(text));

    /// <summary>No usable reply, with the reason.</summary>
    public static HttpReply Failed(string error, int statusCode = 0) => new(statusCode, [], error: error);
}
