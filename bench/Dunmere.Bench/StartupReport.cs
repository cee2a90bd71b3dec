using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;

namespace Dunmere.Bench;

/// <summary>
/// <c>startup</c>: the program (src/Dunmere published in Release, else as built) from process start to the title's first
/// frame on a page: it is started on a free port with a data folder of its own, the page and its modules are fetched
/// and its socket opened as a browser would, and the clock stops at the first frame of "Title".
/// The floor is a native program that prints one line, built as the game is (bench/Dunmere.Hello: native, invariant
/// globalization; published beside the program, the bench publishes it when it is missing), started in the same run,
/// round for round. Beside it, two more floors each round: the same hello with the system's culture library loaded at
/// start (the floor this bench first had, which the game does not do) and a C program that prints one line (built with
/// the machine's C compiler); the runtime's own floor is this program started with <c>bare</c>, which exits at once.
/// The first run, on a new data folder, is reported apart and left out of the medians. With a
/// second program (another build of src/Dunmere) the two are run in turn, run for run, each going
/// first every other time, so that a busy machine weighs on both alike.
/// </summary>
internal static class StartupReport
{
    public static int Run(TextWriter output, int runs, string? other = null)
    {
        // Held to one core, the bench's own client (its page fetches and socket) shares that core with the program it
        // times: with tiered compilation on, the runtime kept compiling the client's code again, optimised, in the
        // background during every measured start (10 to 25 ms of each on this machine). So the runs are made by a copy
        // of this process whose code is compiled once, optimised, by the warm-up runs before any measured one.
        if (Environment.GetEnvironmentVariable(Tiers) != "0")
        {
            return InOneTier(runs, other);
        }
        // The program as README starts it (published native), else the build's.
        var program = FindPublished() ?? FindProgram();
        if (program is null)
        {
            Console.Error.WriteLine("startup: publish src/Dunmere first (dotnet publish src/Dunmere -c Release)");
            return 1;
        }
        var hello = FindHello(globalization: false) ?? PublishHello(globalization: false);
        if (hello is null)
        {
            Console.Error.WriteLine("startup: the native hello did not publish (dotnet publish bench/Dunmere.Hello -c Release)");
            return 1;
        }
        var data = Path.Combine(Path.GetTempPath(), "dunmere-startup-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        // The other floors, each when it can be had: the hello with the culture library, and one in C.
        var floors = new List<(string Name, string Path, List<double> Times)> { (LikeTheGame, hello, []) };
        if ((FindHello(globalization: true) ?? PublishHello(globalization: true)) is { } withCultures)
        {
            floors.Add((WithCultures, withCultures, []));
        }
        if (CompileCHello(data + "-c") is { } c)
        {
            floors.Add((InC, c, []));
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"this build: {program} ({new FileInfo(program).Length / 1e6:0.0} MB)"));
        foreach (var floor in floors)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{floor.Name}: {floor.Path} ({new FileInfo(floor.Path).Length / 1e6:0.0} MB)"));
        }
        try
        {
            var bare = new List<double>();
            var self = Self;
            // Warm-ups: the first starts fill the disk cache.
            Ended(self, "bare");
            Ended(self, "bare");
            foreach (var floor in floors)
            {
                Ended(floor.Path);
                Ended(floor.Path);
            }
            // The bench's own client code warms on a throwaway run, so the first measured one is the program's alone.
            Play(program, data + "-warm");
            TryDelete(data + "-warm");
            var first = Play(program, data);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first run, new data folder: {first}"));
            var otherData = data + "-other";
            if (other is not null)
            {
                Play(other, otherData);
            }

            var plays = new List<Stamps>();
            var otherPlays = new List<Stamps>();
            for (var i = 0; i < runs; i++)
            {
                // The two take turns going first: the one started right after another finds more of the disk and the caches warm.
                if (other is not null && i % 2 == 1)
                {
                    otherPlays.Add(Play(other, otherData));
                    plays.Add(Play(program, data));
                }
                else
                {
                    plays.Add(Play(program, data));
                    if (other is not null)
                    {
                        otherPlays.Add(Play(other, otherData));
                    }
                }

                bare.Add(Ended(self, "bare"));
                foreach (var floor in floors)
                {
                    floor.Times.Add(Ended(floor.Path));
                }
            }
            var bareMs = Median(bare);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{string.Join(", ", floors.Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.Name}: {Median(f.Times):0.0} ms")))}, bare runtime program: {bareMs:0.0} ms (medians of {bare.Count})"));
            Report(output, "this build", plays, floors, bareMs);
            if (other is not null)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"the other: {other} ({new FileInfo(other).Length / 1e6:0.0} MB)"));
                Report(output, "the other", otherPlays, floors, bareMs);
                // Run for run as well: each pair ran back to back, under much the same load.
                var pairs = plays.Zip(otherPlays, static (a, b) => a.Frame / b.Frame).Order().ToArray();
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"this build / the other: {Median(plays.Select(p => p.Frame)) / Median(otherPlays.Select(p => p.Frame)):0.00}; run for run {Median(pairs):0.00} (middle half {pairs[pairs.Length / 4]:0.00} to {pairs[pairs.Length * 3 / 4]:0.00})"));
                var work = plays.Zip(otherPlays, static (a, b) => a.Cpu / b.Cpu).Order().ToArray();
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  its threads on a core, this build / the other, run for run: {Median(work):0.00} (middle half {work[work.Length / 4]:0.00} to {work[work.Length * 3 / 4]:0.00})"));
                TryDelete(otherData);
            }
            return 0;
        }
        finally
        {
            TryDelete(data);
            TryDelete(data + "-c");
        }
    }

    private const string Tiers = "DOTNET_TieredCompilation";

    /// <summary>This command again, in a process of this program with tiered compilation off; answers its exit code.</summary>
    private static int InOneTier(int runs, string? other)
    {
        var info = new ProcessStartInfo(Self) { UseShellExecute = false };
        foreach (var arg in (string[])["startup", runs.ToString(CultureInfo.InvariantCulture), .. other is null ? Array.Empty<string>() : [other]])
        {
            info.ArgumentList.Add(arg);
        }
        info.Environment[Tiers] = "0";
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + Self);
        p.WaitForExit();
        return p.ExitCode;
    }

    private static string Self => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Dunmere.Bench.exe" : "Dunmere.Bench");

    /// <summary>What the programs the bench starts are given: the environment without the client's setting (the bare start is timed as the runtime starts by default).</summary>
    private static ProcessStartInfo Started(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program, args) { UseShellExecute = false, RedirectStandardOutput = true };
        _ = info.Environment.Remove(Tiers);
        return info;
    }

    private const string LikeTheGame = "native hello (built as the game)";
    private const string WithCultures = "native hello with the culture library";
    private const string InC = "C hello";

    /// <summary>
    /// The medians, and the first frame over each floor round for round (each ran back to back with
    /// it); the first floor, built as the game is, is the one to quote.
    /// </summary>
    private static void Report(TextWriter output, string name, List<Stamps> plays, List<(string Name, string Path, List<double> Times)> floors, double bareMs)
    {
        var frame = Median(plays.Select(p => p.Frame));
        string Of((string Name, string Path, List<double> Times) floor)
        {
            var ratios = plays.Zip(floor.Times, static (p, h) => p.Frame / h).Order().ToArray();
            return string.Create(CultureInfo.InvariantCulture,
                $"{Median(ratios):0.00} x {floor.Name} (middle half {ratios[ratios.Length / 4]:0.00} to {ratios[ratios.Length * 3 / 4]:0.00})");
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: to the title's first frame {frame:0.0} ms = {Of(floors[0])} round for round, {frame / bareMs:0.00} x bare runtime (median of {plays.Count}); listening {Median(plays.Select(p => p.Listening)):0.0} ms, page {Median(plays.Select(p => p.Page)):0.0} ms, socket {Median(plays.Select(p => p.Socket)):0.0} ms; its threads on a core {Median(plays.Select(p => p.Cpu)):0.0} ms"));
        foreach (var floor in floors.Skip(1))
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  beside the other floors, round for round: {Of(floor)}"));
        }
    }

    /// <summary>The C floor, built with the machine's compiler into <paramref name="dir"/>; null without one.</summary>
    private static string? CompileCHello(string dir)
    {
        Directory.CreateDirectory(dir);
        var source = Path.Combine(dir, "hello.c");
        var program = Path.Combine(dir, "hello");
        File.WriteAllText(source, "#include <stdio.h>\nint main(void) { puts(\"hello\"); return 0; }\n");
        try
        {
            var info = new ProcessStartInfo("cc") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var arg in new[] { "-O2", "-o", program, source })
            {
                info.ArgumentList.Add(arg);
            }
            using var p = Process.Start(info);
            if (p is null)
            {
                return null;
            }
            _ = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? program : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("startup: no C compiler (cc) on PATH; the C floor is left out");
            return null;
        }
    }

    private static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
        catch (IOException)
        {
        }
    }

    private sealed record Stamps(double Listening, double Page, double Socket, double Frame, double Cpu)
    {
        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"listening {Listening:0.0} ms, page {Page:0.0} ms, socket {Socket:0.0} ms, first frame {Frame:0.0} ms, its threads on a core {Cpu:0.0} ms");
    }

    /// <summary>
    /// How long the program's threads have run on a core so far (Linux: each thread's schedstat, in ns; 0 elsewhere):
    /// what its start cost in work, whatever else the core was doing.
    /// </summary>
    private static double CpuMs(int pid)
    {
        var total = 0L;
        try
        {
            foreach (var task in Directory.GetDirectories($"/proc/{pid}/task"))
            {
                var stat = File.ReadAllText(Path.Combine(task, "schedstat"));
                total += long.Parse(stat.AsSpan(0, stat.IndexOf(' ')), CultureInfo.InvariantCulture);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentOutOfRangeException)
        {
            return 0;
        }
        return total / 1e6;
    }

    internal static string? FindProgram()
    {
        var host = RepositoryRoot() is { } root
            ? Path.Combine(root, "src", "Dunmere", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "dunmere.exe" : "dunmere")
            : null;
        return File.Exists(host) ? host : null;
    }

    /// <summary>The native program <c>dotnet publish src/Dunmere -c Release</c> leaves under the build's folder (named for the runtime it is for).</summary>
    internal static string? FindPublished() => NewestPublished(Path.Combine("src", "Dunmere"), "dunmere");

    /// <summary>
    /// The native hello <c>dotnet publish bench/Dunmere.Hello -c Release</c> leaves under its build's folder, or the one
    /// with the culture library (<c>-p:HelloGlobalization=true</c>, under bin/globalization).
    /// </summary>
    private static string? FindHello(bool globalization) =>
        NewestPublished(Path.Combine("bench", "Dunmere.Hello"), "hello", globalization ? Path.Combine("globalization", "Release") : "Release");

    // The newest "publish" folder's program under a project's Release build, whichever runtime it was for.
    private static string? NewestPublished(string project, string name, string build = "Release")
    {
        var output = RepositoryRoot() is { } root ? Path.Combine(root, project, "bin", build, "net10.0") : null;
        return output is not null && Directory.Exists(output)
            ? Directory.GetFiles(output, OperatingSystem.IsWindows() ? name + ".exe" : name, SearchOption.AllDirectories)
                .Where(static f => Path.GetFileName(Path.GetDirectoryName(f)) == "publish").OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault()
            : null;
    }

    private static string? PublishHello(bool globalization)
    {
        if (RepositoryRoot() is not { } root)
        {
            return null;
        }
        string[] args = ["publish", Path.Combine("bench", "Dunmere.Hello"), "-c", "Release", .. globalization ? ["-p:HelloGlobalization=true"] : Array.Empty<string>()];
        Console.Error.WriteLine($"startup: publishing the native hello (dotnet {string.Join(' ', args)})");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, WorkingDirectory = root };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start dotnet");
        _ = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? FindHello(globalization) : null;
    }

    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Dunmere.slnx")))
            {
                return dir.FullName;
            }
        }
        return null;
    }

    /// <summary>Process start to exit of a program that ends by itself (its output read and dropped, as the game's is).</summary>
    private static double Ended(string program, params string[] args)
    {
        var info = Started(program, args);
        var start = Stopwatch.GetTimestamp();
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + program);
        _ = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static Stamps Play(string program, string data)
    {
        var info = Started(program);
        info.RedirectStandardError = true;
        info.ArgumentList.Add("--port");
        info.ArgumentList.Add("0");
        info.ArgumentList.Add("--data");
        info.ArgumentList.Add(data);
        var start = Stopwatch.GetTimestamp();
        using var p = Process.Start(info) ?? throw new InvalidOperationException("could not start " + program);
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var stamps = Measure(p, start, timeout.Token).GetAwaiter().GetResult();
            // A player looks at the title a while: the program keeps its start-up record then.
            Thread.Sleep(300);
            return stamps;
        }
        finally
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    private static async Task<Stamps> Measure(Process p, long start, CancellationToken cancel)
    {
        Uri? page = null;
        while (page is null)
        {
            var line = await p.StandardOutput.ReadLineAsync(cancel).ConfigureAwait(false) ?? throw new InvalidOperationException("the program ended before serving its page");
            var at = line.IndexOf("http://", StringComparison.Ordinal);
            if (at >= 0)
            {
                page = new Uri(line[at..].Split(' ')[0]);
            }
        }
        var listening = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        using var http = new HttpClient();
        var html = await http.GetStringAsync(page, cancel).ConfigureAwait(false);
        // The scripts the page names and the modules they import, as a browser fetches them before it opens the socket.
        var pending = new Queue<string>(Quoted(html, "src=\""));
        var fetchedScripts = new HashSet<string>(pending, StringComparer.Ordinal);
        while (pending.TryDequeue(out var script))
        {
            var body = await http.GetStringAsync(new Uri(page, script), cancel).ConfigureAwait(false);
            foreach (var import in Quoted(body, "from \"./").Concat(Quoted(body, "import \"./")))
            {
                if (fetchedScripts.Add(import))
                {
                    pending.Enqueue(import);
                }
            }
        }

        var fetched = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri($"ws://{page.Authority}/ws{page.Query}"), cancel).ConfigureAwait(false);
        var opened = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var buffer = new byte[1 << 16];
        while (true)
        {
            using var message = new MemoryStream();
            ValueWebSocketReceiveResult r;
            do
            {
                r = await socket.ReceiveAsync(buffer.AsMemory(), cancel).ConfigureAwait(false);
                message.Write(buffer, 0, r.Count);
            }
            while (!r.EndOfMessage);
            if (Scene(message.GetBuffer().AsSpan(0, (int)message.Length)) == "Title")
            {
                var frame = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                return new Stamps(listening, fetched, opened, frame, CpuMs(p.Id));
            }
        }
    }

    /// <summary>
    /// The scene a frame names: a binary frame ('D', version, f64 frame, flags, then its string table, whose first
    /// string is the scene), or a JSON one from an older build.
    /// </summary>
    private static string? Scene(ReadOnlySpan<byte> frame)
    {
        const int table = 1 + 1 + 8 + 1;
        if (frame.Length >= table + 4 && frame[0] == (byte)'D')
        {
            var count = BinaryPrimitives.ReadUInt16LittleEndian(frame[table..]);
            var length = BinaryPrimitives.ReadUInt16LittleEndian(frame[(table + 2)..]);
            return count > 0 && frame.Length >= table + 4 + length ? Encoding.UTF8.GetString(frame.Slice(table + 4, length)) : null;
        }
        var text = Encoding.UTF8.GetString(frame);
        return text.Contains("\"scene\":\"Title\"", StringComparison.Ordinal) ? "Title" : null;
    }

    /// <summary>Each text between <paramref name="marker"/> (ending in a quote or a path's start) and the next quote.</summary>
    private static IEnumerable<string> Quoted(string text, string marker)
    {
        for (var at = text.IndexOf(marker, StringComparison.Ordinal); at >= 0; at = text.IndexOf(marker, at + 1, StringComparison.Ordinal))
        {
            var start = at + marker.Length;
            var end = text.IndexOf('"', start);
            if (end > start)
            {
                yield return text[start..end];
            }
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }
}
