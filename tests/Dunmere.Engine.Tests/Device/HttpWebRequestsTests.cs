/*
 * Runs the real HTTP client, mostly against a LoopbackServer, and checks that success, HTTP
 * errors, refused addresses, oversized bodies and timeouts all come back as a WebResponse through
 * the callback. GetAndStep joins the two clocks involved: it waits for the network in real time,
 * then steps the world so that the queued callback can run. It also reports the frame phase and
 * whether the callback ran before Get returned.
 */
using Dunmere.Engine.Device;

namespace Dunmere.Engine.Tests.Device;

public class HttpWebRequestsTests
{
    // Awaiting the client hops threads, so these worlds allow being stepped from the pool.
    private static World NewWorld() => new(new WorldOptions { AllowThreadHandOff = true });

    /// <summary>Steps until the answer ran, at most 400 frames; between frames waits for the request itself, never for wall time.</summary>
    private static async Task<(WebResponse Response, FramePhase Phase, bool Inline)> GetAndStep(World world, HttpWebRequests web, string url)
    {
        // Written by the callback together with the phase, so null means that no answer has been
        // delivered yet.
        WebResponse? response = null;
        var phase = FramePhase.Idle;
        web.Get(url, r =>
        {
            response = r;
            phase = world.Phase;
        });
        // Read before the first step, so true would mean that Get called back directly.
        var inline = response is not null;
        for (var frame = 0; frame < 400 && response is null; frame++)
        {
            await web.WhenAnswered();
            world.Step();
        }
        // Fails with the URL in the message when the frames run out; past this line the compiler
        // also knows that response is not null.
        Assert.True(response is not null, $"no answer to {url} within 400 frames");
        return (response, phase, inline);
    }

    [Fact]
    public async Task A_200_answer_brings_its_body_on_the_main_thread_queue()
    {
        await using var server = new LoopbackServer();
        var world = NewWorld();
        using var web = new HttpWebRequests(world);

        var (r, phase, inline) = await GetAndStep(world, web, server.Url("/ok"));

        Assert.False(inline);
        Assert.Equal(FramePhase.MainThreadQueue, phase);
        Assert.False(r.IsError, r.Error);
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("hello", r.Text);
        Assert.Equal("hello"u8.ToArray(), r.Body);
    }

    [Fact]
    public async Task A_404_is_an_error_that_keeps_status_and_body()
    {
        await using var server = new LoopbackServer();
        var world = NewWorld();
        using var web = new HttpWebRequests(world);

        var (r, phase, _) = await GetAndStep(world, web, server.Url("/missing"));

        Assert.Equal(FramePhase.MainThreadQueue, phase);
        Assert.True(r.IsError);
        Assert.Equal(404, r.StatusCode);
        Assert.Equal("nope", r.Text);
    }

    [Theory]
    [InlineData("closed port")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public async Task Unreachable_or_refused_addresses_answer_with_an_error(string what)
    {
        var world = NewWorld();
        using var web = new HttpWebRequests(world);
        // Attribute arguments must be constants, so the row carries a marker and the port is
        // picked here, at run time.
        var url = what == "closed port" ? $"http://127.0.0.1:{LoopbackServer.ClosedPort()}/ok" : what;

        var (r, phase, inline) = await GetAndStep(world, web, url);

        Assert.False(inline);
        Assert.Equal(FramePhase.MainThreadQueue, phase);
        Assert.True(r.IsError);
        // No HTTP answer was received, so there is no status to report and it stays 0, unlike the
        // 404 case.
        Assert.Equal(0, r.StatusCode);
        Assert.Equal(url, r.Url);
    }

    [Theory]
    [InlineData("/big", 1000, true)]
    [InlineData("/big-unsized", 1000, true)]
    [InlineData("/big", 5000, false)]
    public async Task An_answer_longer_than_the_cap_is_an_error(string path, int cap, bool refused)
    {
        await using var server = new LoopbackServer();
        var world = NewWorld();
        // The body is 5000 bytes: a cap of 1000 refuses it, while a cap of exactly 5000 lets it
        // through. "/big-unsized" sends no Content-Length, so there the limit has to be noticed
        // from the bytes themselves.
        using var web = new HttpWebRequests(world) { MaxBodyBytes = cap };

        var (r, _, _) = await GetAndStep(world, web, server.Url(path));

        Assert.Equal(refused, r.IsError);
        if (refused)
        {
            Assert.Contains("larger than 1000 bytes", r.Error, StringComparison.Ordinal);
            Assert.Empty(r.Body);
        }
        else
        {
            Assert.Equal(5000, r.Text.Length);
        }
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out_as_an_error()
    {
        await using var server = new LoopbackServer();
        var world = NewWorld();
        using var web = new HttpWebRequests(world) { Timeout = TimeSpan.FromMilliseconds(200) };

        var (r, _, _) = await GetAndStep(world, web, server.Url("/silent"));

        Assert.True(r.IsError);
        Assert.Contains("timed out", r.Error, StringComparison.Ordinal);
    }
}
