using System.Text;

namespace Dunmere.Front.Http;

/// <summary>A request's line and headers, or the status that refuses it (<see cref="Error"/>).</summary>
internal sealed class HttpRequestHead
{
    private readonly Dictionary<string, string> headers;

    private HttpRequestHead(string method, string path, bool http11, Dictionary<string, string> headers, int? error)
    {
        Method = method;
        Path = path;
        Http11 = http11;
        this.headers = headers;
        Error = error;
    }

    public string Method { get; }

    /// <summary>The target without its query.</summary>
    public string Path { get; }

    public bool Http11 { get; }

    /// <summary>Set when the head cannot be served: the status to answer with before closing.</summary>
    public int? Error { get; }

    /// <summary>A header's value (repeats joined by ", "); "" when absent.</summary>
    public string this[string name] => headers.GetValueOrDefault(name, "");

    /// <summary>True when a comma-separated header lists <paramref name="token"/> (case aside).</summary>
    public bool HeaderHas(string name, string token)
    {
        foreach (var part in this[name].Split(','))
        {
            if (part.Trim().Equals(token, StringComparison.OrdinalIgnoreCase))
                return true;
        }
        return false;
    }

    /// <summary>The request says a body follows (which this server never reads).</summary>
    public bool HasBody =>
        this["Transfer-Encoding"].Length > 0
        || (this["Content-Length"] is { Length: > 0 } length && length.Trim() != "0");

    /// <summary>The connection must close after the answer.</summary>
    public bool WantsClose => HasBody || HeaderHas("Connection", "close") || (!Http11 && !HeaderHas("Connection", "keep-alive"));

    internal static HttpRequestHead Refused(int status) => new("", "", false, new(StringComparer.OrdinalIgnoreCase), status);

    /// <summary>Parses a head without its blank line; a malformed one is refused with 400.</summary>
    internal static HttpRequestHead Parse(ReadOnlySpan<byte> head)
    {
        // Header names and the request line are ASCII; values are kept byte for byte.
        var text = Encoding.Latin1.GetString(head);
        var lines = text.Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length != 3 || parts[0].Length == 0 || !parts[1].StartsWith('/') || parts[2] is not ("HTTP/1.1" or "HTTP/1.0"))
            return Refused(400);
        foreach (var c in parts[0])
        {
            if (c is < 'A' or > 'Z')
                return Refused(400);
        }
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            var colon = line.IndexOf(':');
            // No folded lines, no space before the colon (both are refused by the standard).
            if (colon <= 0 || line[0] is ' ' or '\t' || line[colon - 1] is ' ' or '\t')
                return Refused(400);
            var name = line[..colon];
            var value = line[(colon + 1)..].Trim(' ', '\t');
            headers[name] = headers.TryGetValue(name, out var earlier) ? earlier + ", " + value : value;
        }
        var target = parts[1];
        var query = target.IndexOf('?');
        var path = query >= 0 ? target[..query] : target;
        return new HttpRequestHead(parts[0], path, parts[2] == "HTTP/1.1", headers, null);
    }
}
