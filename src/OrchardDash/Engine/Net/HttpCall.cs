using System.Text;

namespace OrchardDash.Engine;

/// <summary>One call: a GET, or a POST of form fields, with the largest reply it may bring.</summary>
public sealed class HttpCall
{
    internal HttpCall(string method, Uri url, IReadOnlyList<KeyValuePair<string, string>>? form, int maxReplyBytes)
    {
        Method = method;
        Url = url;
        Form = form;
        MaxReplyBytes = maxReplyBytes;
    }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>An absolute http or https address with a host.</summary>
    public Uri Url { get; }

    /// <summary>The form fields of a POST in the order they are sent; null for a GET.</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? Form { get; }

    /// <summary>A reply body larger than this is an error.</summary>
    public int MaxReplyBytes { get; }

    /// <summary>The form as an application/x-www-form-urlencoded body: name=value pairs joined by "&amp;", in order.</summary>
    public static string EncodeForm(IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var body = new StringBuilder();
        for (var i = 0; i < fields.Count; i++)
        {
            if (i > 0)
            {
                body.Append('&');
            }

            body.Append(EscapeFormText(fields[i].Key)).Append('=').Append(EscapeFormText(fields[i].Value));
        }

        return body.ToString();
    }

    // The form encoding is URI escaping with spaces as "+".
    private static string EscapeFormText(string? text) =>
        string.IsNullOrEmpty(text) ? "" : Uri.EscapeDataString(text).Replace("%20", "+", StringComparison.Ordinal);
}
