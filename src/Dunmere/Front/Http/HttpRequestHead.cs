using System.Text;

namespace Dunmere.Front.Http;

/// <summary>A request's line and headers, or the status that refuses it (<see cref="Error"/>).</summary>
internal sealed class HttpRequestHead
{
    private readonly Dictionary<string, string> headers;

    private HttpRequestHead(string method, string path, bool http11, Dictionary<string, string> headers, int? error, string query = "")
    {
        Method = method;
        Path = path;
        Query = query;
        Http11 = http11;
        this.headers = headers;
        Error = error;
    }

    public string Method { get; }

    /// <summary>The target without its query.</summary>
    public string Path { get; }

    /// <summary>The target's query without its "?"; "" when it has none.</summary>
    public string Query { get; }

    /// <summary>A query parameter's value as written (not decoded); null when absent.</summary>
    public string? QueryValue(string name)
    {
        foreach (var part in Query.Split('&'))
        {
            if (part.Length > name.Length && part[name.Length] == '=' && part.StartsWith(name, StringComparison.Ordinal))
            {
                return part[(name.Length + 1)..];
            }
        }
        return null;
    }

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
            {
                return true;
            }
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
        {
            return Refused(400);
        }

        foreach (var c in parts[0])
        {
            if (c is < 'A' or > 'Z')
            {
                return Refused(400);
            }
        }
        // The target is visible ASCII only (RFC 3986 characters).
        foreach (var c in parts[1])
        {
            if (c is <= ' ' or >= (char)0x7F)
            {
                return Refused(400);
            }
        }
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        int hosts = 0, lengths = 0;
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            var colon = line.IndexOf(':');
            // A name is a token: no space (so no folded line and no space before the colon), no control byte.
            if (colon <= 0 || line.AsSpan(0, colon).IndexOfAnyExcept(TokenChars) >= 0)
            {
                return Refused(400);
            }

            var name = line[..colon];
            var value = line[(colon + 1)..].Trim(' ', '\t');
            // A value holds no control byte but a tab: no NUL, no CR or LF of its own.
            if (value.AsSpan().IndexOfAnyInRange('\0', '\b') >= 0 || value.AsSpan().IndexOfAnyInRange('\n', (char)0x1F) >= 0 || value.Contains((char)0x7F))
            {
                return Refused(400);
            }

            hosts += name.Equals("Host", StringComparison.OrdinalIgnoreCase) ? 1 : 0;
            lengths += name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) ? 1 : 0;
            headers[name] = headers.TryGetValue(name, out var earlier) ? earlier + ", " + value : value;
        }
        var http11 = parts[2] == "HTTP/1.1";
        // One Host on HTTP/1.1, at most one on 1.0; at most one Content-Length, of digits.
        if (hosts > 1 || (http11 && hosts == 0) || !IsHost(headers.GetValueOrDefault("Host", "")))
        {
            return Refused(400);
        }

        if (lengths > 1 || (lengths == 1 && !IsDigits(headers["Content-Length"])))
        {
            return Refused(400);
        }

        var target = parts[1];
        var query = target.IndexOf('?');
        var path = query >= 0 ? target[..query] : target;
        return new HttpRequestHead(parts[0], path, http11, headers, null, query >= 0 ? target[(query + 1)..] : "");
    }

    private static readonly System.Buffers.SearchValues<char> TokenChars =
        System.Buffers.SearchValues.Create("!#$%&'*+-.^_`|~0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz");

    private static readonly System.Buffers.SearchValues<char> HostChars =
        System.Buffers.SearchValues.Create("-._~!$&'()*+,;=:[]%0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz");

    // host[:port] with the characters of a URI authority and no user info (an empty Host is allowed by HTTP/1.0 rules).
    private static bool IsHost(string value) => value.AsSpan().IndexOfAnyExcept(HostChars) < 0;

    private static bool IsDigits(string value) => value.Length is > 0 and <= 18 && value.AsSpan().IndexOfAnyExcept(Digits) < 0;

    private static readonly System.Buffers.SearchValues<char> Digits = System.Buffers.SearchValues.Create("0123456789");
}
