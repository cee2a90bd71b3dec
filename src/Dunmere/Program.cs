using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Xml;
using Dunmere.Backend;
using Dunmere.Engine;
using Dunmere.Engine.Device;
using Dunmere.Front;

namespace Dunmere;

public static class Program
{
    [DllImport("libc", EntryPoint = "umask")]
    private static extern uint SetCreationMask(uint mask);

    internal static readonly TimeSpan WebTimeout = TimeSpan.FromSeconds(10);
    internal const int WebMaxBodyBytes = 1024 * 1024;

    /// <summary>"dunmere 1.0.0 (commit abc…)": the version and the commit the build stamps on the program.</summary>
    internal static string VersionLine
    {
        get
        {
            var stamped = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
            var plus = stamped.IndexOf('+', StringComparison.Ordinal);
            return plus < 0 ? $"dunmere {stamped}" : $"dunmere {stamped[..plus]} (commit {stamped[(plus + 1)..]})";
        }
    }

    /// <summary>The client of a hosted backend: a server that takes the connection and never answers fails a call in the program's 10 s, not HttpClient's 100.</summary>
    internal static HttpClient BackendHttpClient(Uri url) => new() { BaseAddress = url, Timeout = WebTimeout };

    private static string ResourceRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    public static int Main(string[] args)
    {
        if (args is ["server", .. var serverArgs])
        {
            return ServerHandOff.Run(serverArgs);
        }
        if (args is ["--version"])
        {
            Console.WriteLine(VersionLine);
            return 0;
        }
        if (!OperatingSystem.IsWindows())
        {
            // What the game makes in its data folder (the database and its journals, the runtime's
            // start-up record, the page's files) is the user's alone, as the folder is.
            _ = SetCreationMask(0b000_111_111);
        }
        var options = PlayOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("dunmere: " + error);
            Console.Error.WriteLine(PlayOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(PlayOptions.Usage);
            return 0;
        }
        // The warm-ups only use cores the first frame's work leaves free: held to one, they would only add to it.
        if (!options.HeldToOneCore)
        {
            WarmLibraries();
        }
        // Read ahead in the language a first run opens in, which is the one most runs keep.
        var systemLanguage = SystemDevice.Language(SystemDevice.MachineLocale());
        var prepared = Games.WarmUp(ResourceRoot, Dunmere.Game.Core.Languages.FirstRunChoice((int)systemLanguage), warm: !options.HeldToOneCore);
        if (SystemDevice.PrepareDataFolder(options.DataFolder) is { } unfit)
        {
            Console.Error.WriteLine("dunmere: " + unfit);
            return 2;
        }
        StartupProfile.Begin(options.DataFolder);
        using var stop = new CancellationTokenSource();
        // Ctrl+C and a service manager's stop both end the run the same clean way.
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        return PlayAsync(options, (world, backend) => Games.Dunmere(world, backend, prepared), stop.Token).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Held to one core, how long after the first page frame the database opens (the page draws that
    /// frame meanwhile), and how long it waits for that frame before it opens anyway (no page may come).
    /// </summary>
    internal static readonly TimeSpan DatabaseAfterFirstFrame = TimeSpan.FromMilliseconds(50);

    internal static readonly TimeSpan DatabaseWaitOnOneCore = TimeSpan.FromMilliseconds(250);

    /// <summary>
    /// What the title's first build reaches for sets itself up once per process: the local time zone
    /// (read from the system's files), text decoding and the JSON reader (sheets and figures) and the
    /// XML reader (the data tables and texts). Done on another
    /// core while this thread builds the world, that is off the way to the first frame.
    /// </summary>
    private static void WarmLibraries() => _ = Task.Run(static () =>
    {
        // In the order the main thread and the game's first build come to them: the JSON reader's
        // tables (the preferences), the time zone, text decoding and the XML reader.
        using (JsonDocument.Parse("{\"a\": \"b\"}"u8.ToArray()))
        {
        }
        _ = TimeZoneInfo.Local;
        using (JsonDocument.Parse(Encoding.UTF8.GetString("{\"이름\": \"섬\"}"u8)))
        {
        }
        // As the tables begin: the declared encoding and a character reference each look up the runtime's resources the first time.
        using var reader = XmlReader.Create(new StringReader("<?xml version=\"1.0\" encoding=\"utf-8\"?><a b=\"&#10;\"/>"), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
        while (reader.Read())
        {
        }
    });

    /// <summary>
    /// Plays until <paramref name="stop"/> fires or the game quits; the game's quit hooks run after
    /// the last frame and the database closes after them. Answers the exit code.
    /// </summary>
    /// <param name="listening">Told the page's address once it is served.</param>
    public static async Task<int> PlayAsync(PlayOptions options, GameSetup content, CancellationToken stop, Action<Uri>? listening = null)
    {
        Directory.CreateDirectory(options.DataFolder);
        // The page server starts first, on the thread pool: its start overlaps the opening of the
        // database and the building of the game instead of following them.
        var serving = FrontEnd.Serve(options.Port, m => Console.Error.WriteLine("page: " + m),
            () => PageSecret.LoadOrCreate(options.DataFolder, m => Console.Error.WriteLine("dunmere: " + m)));
        IGameBackend backend;
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // A damaged database is set aside while the world is being built: the game hears of it on its main thread.
        World? built = null;
        var damagedEarly = new List<string>();
        void Damaged(string what)
        {
            lock (damagedEarly)
            {
                if (built is null)
                {
                    damagedEarly.Add(what);
                    return;
                }
            }
            built.Post(() => built.Device.ReportDamagedFile(what));
        }
        if (options.Backend is { } url)
        {
            backend = new HttpGameBackend(BackendHttpClient(url));
        }
        else
        {
            // The database opens beside the title's first frame; the game's calls wait for it in order.
            var database = Path.Combine(options.DataFolder, "backend.db");
            Task<IGameBackend> Open() => Task.Run(() => (IGameBackend)InProcessGameBackend.OpenSettingAsideDamage(TimeProvider.System, database, Damaged));
            // Held to one core, the database (its file, its schema, the title's settings) opens once the
            // title's first frame is on a page and drawn there, not while that frame's work needs the core.
            var drawn = firstFrame.Task.ContinueWith(_ => Task.Delay(DatabaseAfterFirstFrame, stop), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            var deferred = new DeferredGameBackend(!options.HeldToOneCore ? Open()
                : Task.WhenAny(drawn, Task.Delay(DatabaseWaitOnOneCore, stop)).ContinueWith(_ => Open(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap());
            _ = deferred.Opened.ContinueWith(
                static t => Console.Error.WriteLine("dunmere: the database did not open: " + t.Exception?.GetBaseException().Message),
                CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            backend = deferred;
        }
        var attached = false;
        try
        {
            var preferences = new FilePreferences(Path.Combine(options.DataFolder, "preferences.json"));
            var world = new World(new WorldOptions
            {
                Seed = Environment.TickCount,
                ResourceRoot = ResourceRoot,
                Preferences = preferences,
                CatchExceptions = true,
            });
            world.Services.Files = new DataFolderFiles(options.DataFolder);
            if (preferences.LoadError is { } prefsDamage)
            {
                world.Device.ReportDamagedFile(prefsDamage);
            }
            lock (damagedEarly)
            {
                foreach (var what in damagedEarly)
                {
                    world.Device.ReportDamagedFile(what);
                }
                built = world;
            }
            // The one place that reads the system clock: the game reads it through the world.
            world.Clock.UseSource(() => DateTime.UtcNow);
            world.Clock.LocalOffset = TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow);
            world.Log.Sink = e => Console.Error.WriteLine($"[{e.Level}] {e.Message}");
            world.Device.DeviceUniqueId = SystemDevice.LoadOrCreateId(options.DataFolder, m => Console.Error.WriteLine("dunmere: " + m));
            world.Device.SystemLanguage = SystemDevice.Language(SystemDevice.MachineLocale());
            // The cross-promotion list and its icons come from outside: http and https only, bounded in time and size.
            using var web = new HttpWebRequests(world) { Timeout = WebTimeout, MaxBodyBytes = WebMaxBodyBytes };
            world.Services.Web = web;
            var first = "";
            var registered = false;
            world.Run(() =>
            {
                first = content(world, backend);
                registered = world.Scenes.IsRegistered(first);
                if (registered)
                {
                    world.Scenes.LoadScene(first);
                }
            });
            if (!registered)
            {
                Console.Error.WriteLine($"dunmere: the game registers no \"{first}\" scene to start with; nothing to play");
                return 1;
            }

            FrontEnd front;
            try
            {
                front = await serving.StartAsync(world).ConfigureAwait(false);
                attached = true;
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"dunmere: cannot serve the page on 127.0.0.1:{options.Port} ({e.Message}); pick another with --port");
                return 2;
            }
            await using var stopFront = front.ConfigureAwait(false);
            Console.WriteLine($"dunmere: open {front.Address} in a browser (backend: {options.Backend?.ToString() ?? "in-process"}; Ctrl+C stops)");
            listening?.Invoke(front.Address);
            // Start-up ends when a page shows the first frame (nothing to do in a run without a record).
            _ = front.FirstPageFrame.ContinueWith(_ =>
            {
                firstFrame.TrySetResult();
                StartupProfile.End();
            }, CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            try
            {
                await front.Loop.Stopped.WaitAsync(stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                Console.WriteLine("dunmere: stopping");
            }
            catch (Exception e)
            {
                // Game code's own errors are caught per hook; this is the loop or the page writer.
                Console.Error.WriteLine("dunmere: the game loop stopped on an error: " + e);
                return 1;
            }
            return 0;
        }
        finally
        {
            if (!attached)
            {
                // The game never started: the server that was starting beside it stops too.
                await serving.AbandonAsync().ConfigureAwait(false);
            }
            // Calls still waiting for the database (a last save) run before it closes.
            if (backend is IAsyncDisposable later)
            {
                await later.DisposeAsync().ConfigureAwait(false);
            }
            else
            {
                (backend as IDisposable)?.Dispose();
            }
        }
    }
}
