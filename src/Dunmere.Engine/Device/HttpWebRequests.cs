using System.Collections.Concurrent;
using System.Globalization;

namespace Dunmere.Engine.Device;

/// <summary>
/// GET over a real <see cref="HttpClient"/>. The request runs off the main thread; its answer, a
/// body or an error, is posted to the world's main-thread queue. Only http and https addresses are
/// fetched: the cross-promotion list hands us icon URLs from outside.
/// </summary>
public sealed class HttpWebRequests : IWebRequests, IDisposable
{
    private readonly World world;
    private readonly HttpClient client;
    private readonly bool ownsClient;
    private readonly ConcurrentDictionary<Task, byte> inFlight = new();

    public HttpWebRequests(World world, HttpClient? client = null)
    {
        this.world = world;
        ownsClient = client is null;
        this.client = client ?? new HttpClient();
        // Each request carries its own timeout, so a change of Timeout applies to the next request.
        this.client.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
    }

    /// <summary>How long a request may take, answer body included, before it fails as timed out.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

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
        var task = Task.Run(() => Fetch(url, uri, timeout, done));
        inFlight.TryAdd(task, 0);
        _ = task.ContinueWith(static (t, s) => ((ConcurrentDictionary<Task, byte>)s!).TryRemove(t, out _), inFlight, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Completes once every request sent so far has posted its answer to the main-thread queue.</summary>
    public Task WhenAnswered() => Task.WhenAll(inFlight.Keys);

    public void Dispose()
    {
        if (ownsClient)
        {
            client.Dispose();
        }
    }

    private async Task Fetch(string url, Uri uri, TimeSpan timeout, Action<WebResponse> done)
    {
        WebResponse response;
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var answer = await client.GetAsync(uri, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            var body = await answer.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            var text = await answer.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            response = WebResponse.FromStatus(url, (int)answer.StatusCode, body, text);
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
}
