using Dunmere.Engine;

namespace Dunmere.Front;

/// <summary>
/// A world played through the page: the loop thread steps it and publishes each frame, the page
/// server hands the pages' input to it. Build the world and load its first scene before starting.
/// </summary>
public sealed class FrontEnd : IAsyncDisposable
{
    private readonly PageServer server;

    private FrontEnd(PageServer server, GameLoop loop, FrameHub frames)
    {
        this.server = server;
        Loop = loop;
        Frames = frames;
    }

    public Uri Address => server.Address;

    public GameLoop Loop { get; }

    public FrameHub Frames { get; }

    /// <summary>Done once a page has been sent its first frame.</summary>
    public Task FirstPageFrame => server.FirstFrameSent;

    /// <param name="key">The page's key; null makes one for this server alone.</param>
    public static Task<FrontEnd> StartAsync(World world, int port, Action<string> log, string? key = null) => Serve(port, log, () => key).StartAsync(world);

    /// <summary>
    /// Starts the page server at once, on the thread pool, before there is a world: the server's
    /// start overlaps the opening of the backend and the building of the game.
    /// <see cref="Serving.StartAsync"/> then plays a world through it.
    /// </summary>
    /// <param name="key">Gives the page's key (<see cref="PageSecret.LoadOrCreate"/>), read on the server's own thread; null for one of its own.</param>
    public static Serving Serve(int port, Action<string> log, Func<string?>? key = null) => new(port, log, key);

    /// <summary>A page server starting or started, waiting for its world.</summary>
    public sealed class Serving
    {
        private readonly FrameHub frames = new();
        private readonly Action<string> log;
        private readonly Task<PageServer> server;
        private volatile World? world;

        internal Serving(int port, Action<string> log, Func<string?>? key)
        {
            this.log = log;
            server = Task.Run(() => PageServer.Start(port, frames, OnMessage, log, key: key?.Invoke()));
        }

        // Input reaches the world on its own thread, at the end of a frame, for the next one.
        // A page that speaks before the world exists (an old tab reconnecting) is not heard.
        private void OnMessage(PageMessage m)
        {
            if (world is { } w)
            {
                w.Post(() => InputBridge.Apply(w, m, log));
            }
        }

        /// <summary>Plays <paramref name="game"/> through the server once it is up; its start's failure (a taken port) surfaces here.</summary>
        public async Task<FrontEnd> StartAsync(World game)
        {
            ArgumentNullException.ThrowIfNull(game);
            world = game;
            var view = new SceneView();
            var sound = new SoundWatch();
            var writer = new FrameBinary();
            var loop = new GameLoop(game, w => frames.Publish(writer.Next(
                w.Time.FrameCount, w.Scenes.ActiveScene, w.Input.Ui.SelectedInput.Exists(), view.Collect(w), sound.Collect(w), PageLanguage.Of(w))));
            // The first frames are made while the server may still be starting; a page gets the latest.
            loop.Start();
            try
            {
                return new FrontEnd(await server.ConfigureAwait(false), loop, frames);
            }
            catch
            {
                loop.Stop();
                throw;
            }
        }

        /// <summary>Stops a server that will play no world (the game could not start).</summary>
        public async Task AbandonAsync()
        {
            try
            {
                var s = await server.ConfigureAwait(false);
                await s.DisposeAsync().ConfigureAwait(false);
            }
            catch (IOException)
            {
                // It never started: nothing to stop.
            }
        }
    }

    /// <summary>Tells the pages the game has closed, stops the page server, then the loop (the game's quit hooks run on its thread).</summary>
    public async ValueTask DisposeAsync()
    {
        await server.CloseAsync(TimeSpan.FromSeconds(1)).ConfigureAwait(false);
        await server.DisposeAsync().ConfigureAwait(false);
        Loop.Stop();
    }
}
