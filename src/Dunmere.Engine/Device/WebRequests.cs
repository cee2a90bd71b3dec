using System.Text;

namespace Dunmere.Engine.Device;

/// <summary>HTTP GET. The answer always comes, on the main-thread queue: a body or an error, never an exception.</summary>
public interface IWebRequests
{
    void Get(string url, Action<WebResponse> done);
}

/// <summary>
/// The answer to a GET. <see cref="Error"/> is set for an unreachable host, a timeout or a status
/// outside 2xx; the body of an error status is still kept.
/// </summary>
public sealed class WebResponse
{
    private WebResponse(string url, int statusCode, byte[] body, string text, string? error)
    {
        Url = url;
        StatusCode = statusCode;
        Body = body;
        Text = text;
        Error = error;
    }

    public string Url { get; }

    /// <summary>The HTTP status; 0 when no answer came.</summary>
    public int StatusCode { get; }

    public byte[] Body { get; }

    public string Text { get; }

    public string? Error { get; }

    public bool IsError => Error is not null;

    /// <summary>An answer that arrived; a status outside 2xx makes it an error.</summary>
    public static WebResponse FromStatus(string url, int statusCode, byte[] body, string text)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(text);
        var error = statusCode is >= 200 and <= 299 ? null : "HTTP " + statusCode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return new WebResponse(url, statusCode, body, text, error);
    }

    public static WebResponse FromText(string url, string text, int statusCode = 200) =>
        FromStatus(url, statusCode, Encoding.UTF8.GetBytes(text), text);

    /// <summary>No answer at all (unreachable, timed out, refused URL).</summary>
    public static WebResponse Failure(string url, string error)
    {
        ArgumentException.ThrowIfNullOrEmpty(error);
        return new WebResponse(url, 0, [], "", error);
    }

    public override string ToString() => IsError ? $"{Url}: {Error}" : $"{Url}: {StatusCode} ({Body.Length} bytes)";
}

/// <summary>
/// Web requests without a network. An answer set for a URL answers it and every URL that starts
/// with it (the longest match wins); any other URL fails as unreachable. With
/// <see cref="HoldAnswers"/> answers wait until <see cref="ReleaseHeld"/>.
/// </summary>
public sealed class StandInWebRequests : IWebRequests
{
    private readonly World world;
    private readonly Dictionary<string, Func<string, WebResponse>> answers = new(StringComparer.Ordinal);
    private readonly List<string> requests = [];
    private readonly List<(WebResponse Response, Action<WebResponse> Done)> held = [];

    public StandInWebRequests(World world) => this.world = world;

    /// <summary>URLs asked for, in order.</summary>
    public IReadOnlyList<string> Requests => requests;

    public bool HoldAnswers { get; set; }

    public int HeldCount => held.Count;

    public void Answer(string urlPrefix, string text, int statusCode = 200) =>
        Answer(urlPrefix, url => WebResponse.FromText(url, text, statusCode));

    public void Answer(string urlPrefix, byte[] body, int statusCode = 200)
    {
        ArgumentNullException.ThrowIfNull(body);
        Answer(urlPrefix, url => WebResponse.FromStatus(url, statusCode, body, ""));
    }

    /// <summary>Answers with a response built from the full URL asked for.</summary>
    public void Answer(string urlPrefix, Func<string, WebResponse> respond)
    {
        ArgumentException.ThrowIfNullOrEmpty(urlPrefix);
        ArgumentNullException.ThrowIfNull(respond);
        answers[urlPrefix] = respond;
    }

    public void Get(string url, Action<WebResponse> done)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(done);
        requests.Add(url);
        var response = Respond(url);
        if (HoldAnswers)
        {
            held.Add((response, done));
            return;
        }
        world.Post(() => done(response));
    }

    /// <summary>Posts every held answer, in the order they were asked for.</summary>
    public void ReleaseHeld()
    {
        foreach (var (response, done) in held)
        {
            world.Post(() => done(response));
        }
        held.Clear();
    }

    private WebResponse Respond(string url)
    {
        Func<string, WebResponse>? best = null;
        var bestLength = -1;
        foreach (var (prefix, respond) in answers)
        {
            if (prefix.Length > bestLength && url.StartsWith(prefix, StringComparison.Ordinal))
            {
                best = respond;
                bestLength = prefix.Length;
            }
        }
        return best is null ? WebResponse.Failure(url, "no answer set for this address") : best(url);
    }
}
