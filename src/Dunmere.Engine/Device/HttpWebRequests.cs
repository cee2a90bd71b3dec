using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Dunmere.Engine.Device;

/// <summary>
/// GET over a real <see cref="HttpClient"/>. The request runs off the main thread; its answer, a
/// body or an error, is posted to the world's main-thread queue. Only http and https addresses are
/// fetched: the cross-promotion list hands us icon URLs from outside.
/// </summary>
public sealed class HttpWebRequests : IWebRequests, IDisposable
{
    private readonly World world;
    // Made at the first request: the client's code costs a start-up that may never fetch anything.
    private readonly Lazy<HttpClient> client;
    private readonly bool ownsClient;
    private readonly ConcurrentDictionary<Task, byte> inFlight = new();

    public HttpWebRequests(World world, HttpClient? client = null)
    {
        this.world = world;
        ownsClient = client is null;
        this.client = new Lazy<HttpClient>(() =>
        {
            var made = client ?? new HttpClient();
            // Each request carries its own timeout, so a change of Timeout applies to the next request.
            made.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
            return made;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>How long a request may take, answer body included, before it fails as timed out.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The largest answer body taken; a longer one fails without being read to its end.</summary>
    public int MaxBodyBytes { get; set; } = 4 * 1024 * 1024;

    public void Get(string url, Action<WebResponse> done)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(done);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            var refused = WebResponse.Failure(url, "not an http or https address");
            world.Post(() => done(refused));
            return;
        }
        // Off the main thread at once, so it never waits for a name look-up or a connect.
        var timeout = Timeout;
        var maxBytes = MaxBodyBytes;
        var task = Task.Run(() => Fetch(url, uri, timeout, maxBytes, done));
        inFlight.TryAdd(task, 0);
        _ = task.ContinueWith(static (t, s) => ((ConcurrentDictionary<Task, byte>)s!).TryRemove(t, out _), inFlight, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Completes once every request sent so far has posted its answer to the main-thread queue.</summary>
    public Task WhenAnswered() => Task.WhenAll(inFlight.Keys);

    public void Dispose()
    {
        if (ownsClient && client.IsValueCreated)
        {
            client.Value.Dispose();
        }
    }

    private async Task Fetch(string url, Uri uri, TimeSpan timeout, int maxBytes, Action<WebResponse> done)
    {
        WebResponse response;
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var answer = await client.Value.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            var body = await ReadCapped(answer.Content, maxBytes, cts.Token).ConfigureAwait(false);
            response = body is null
                ? WebResponse.Failure(url, string.Create(CultureInfo.InvariantCulture, $"answer larger than {maxBytes} bytes"))
                : WebResponse.FromStatus(url, (int)answer.StatusCode, body, TextOf(answer.Content, body));
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            response = WebResponse.Failure(url, string.Create(CultureInfo.InvariantCulture, $"timed out after {timeout.TotalSeconds:0.###} s"));
        }
        catch (Exception e)
        {
            // Whatever went wrong, the caller gets an answer: an escaped exception would leave it waiting for good.
            response = WebResponse.Failure(url, e.Message);
        }
        world.Post(() => done(response));
    }

    // Null when the body is longer than the cap: a stated length is refused before reading, an
    // unstated one as soon as the bytes pass the cap.
    private static async Task<byte[]?> ReadCapped(HttpContent content, int maxBytes, CancellationToken stop)
    {
        if (content.Headers.ContentLength > maxBytes)
        {
            return null;
        }
        await using var stream = await content.ReadAsStreamAsync(stop).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var n = await stream.ReadAsync(chunk, stop).ConfigureAwait(false);
            if (n == 0)
            {
                return buffer.ToArray();
            }
            if (buffer.Length + n > maxBytes)
            {
                return null;
            }
            buffer.Write(chunk, 0, n);
        }
    }

    private static string TextOf(HttpContent content, byte[] body)
    {
        var encoding = Encoding.UTF8;
        if (content.Headers.ContentType?.CharSet is { Length: > 0 } charset)
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset reads as UTF-8, as a browser would guess.
            }
        }
        return encoding.GetString(body);
    }
}
