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

    public static async Task<FrontEnd> StartAsync(World world, int port, Action<string> log)
    {
        var frames = new FrameHub();
        var view = new SceneView();
        var sound = new SoundWatch();
        // Input reaches the world on its own thread, at the end of a frame, for the next one.
        var server = await PageServer.StartAsync(port, frames, m => world.Post(() => InputBridge.Apply(world, m, log)), log).ConfigureAwait(false);
        var loop = new GameLoop(world, w => frames.Publish(FrameJson.Write(
            w.Time.FrameCount, w.Scenes.ActiveScene, w.Input.Ui.SelectedInput.Exists(), view.Collect(w), sound.Collect(w))));
        loop.Start();
        return new FrontEnd(server, loop, frames);
    }

    /// <summary>Tells the pages the game has closed, stops the page server, then the loop (the game's quit hooks run on its thread).</summary>
    public async ValueTask DisposeAsync()
    {
        await server.CloseAsync(TimeSpan.FromSeconds(1)).ConfigureAwait(false);
        await server.DisposeAsync().ConfigureAwait(false);
        Loop.Stop();
    }
}
