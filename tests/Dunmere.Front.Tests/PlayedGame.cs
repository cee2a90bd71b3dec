using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Net.WebSockets;
using System.Text.Json;

namespace Dunmere.Front.Tests;

/// <summary>
/// The real program on a free loopback port with a fresh data folder, Korean as the system's
/// language, and the title's walk as a page makes it: by positions read off the frames.
/// </summary>
internal sealed class PlayedGame : IAsyncDisposable
{
    public const string StartSprite = "btn_start";
    public const string DialogSprite = "popup_bg";
    public const string InputSprite = "input_bg";

    // Pressed until the name dialog opens: before the login has answered, start only says "connecting".
    private const int FramesPerPress = 20;

    private readonly CancellationTokenSource stop;
    private readonly DirectoryInfo data;
    private readonly Task<int> run;
    // The published program's own process and the lines it has written, when the run plays that.
    private readonly Process? process;
    private readonly List<string> log;

    private PlayedGame(CancellationTokenSource stop, DirectoryInfo data, Task<int> run, Uri address, Process? process = null, List<string>? log = null)
    {
        this.stop = stop;
        this.data = data;
        this.run = run;
        this.process = process;
        this.log = log ?? [];
        Address = address;
    }

    public Uri Address { get; }

    public string DataFolder => data.FullName;

    /// <summary>What the published program has written so far (nothing for a run in this process).</summary>
    public string[] ProgramLog
    {
        get
        {
            lock (log)
            {
                return [.. log];
            }
        }
    }

    /// <summary>
    /// Where DUNMERE_PLAY_PUBLISHED=1 (CI's published phase), the runs play the published native
    /// program in a process of its own rather than the game in this process.
    /// </summary>
    public static bool PlaysPublished => Environment.GetEnvironmentVariable("DUNMERE_PLAY_PUBLISHED") == "1";

    /// <param name="prepare">Given the data folder before the program opens it: stored data set up ahead of the run.</param>
    /// <param name="backend">A running <c>dunmere server</c> to play against; null plays on the in-process backend.</param>
    public static async Task<PlayedGame> StartAsync(CancellationToken cancel, Action<string>? prepare = null, Uri? backend = null)
    {
        var data = Directory.CreateTempSubdirectory("dunmere-front-");
        prepare?.Invoke(data.FullName);
        var stop = new CancellationTokenSource();
        if (PlaysPublished)
        {
            return await StartPublishedAsync(stop, data, backend, cancel);
        }
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The program reads the system's language once, on the flow that starts it.
        var culture = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentUICulture = new CultureInfo("ko-KR");
        Task<int> run;
        try
        {
            run = Program.PlayAsync(new PlayOptions { Port = 0, DataFolder = data.FullName, Backend = backend }, Games.Dunmere, stop.Token, listening.SetResult);
        }
        finally
        {
            CultureInfo.CurrentUICulture = culture;
        }
        return new PlayedGame(stop, data, run, await listening.Task.WaitAsync(cancel));
    }

    private static async Task<PlayedGame> StartPublishedAsync(CancellationTokenSource stop, DirectoryInfo data, Uri? backend, CancellationToken cancel)
    {
        var published = ProgramTests.PublishedProgram();
        Assert.True(published is not null, "DUNMERE_PLAY_PUBLISHED=1 plays the published program, and it is not published: dotnet publish src/Dunmere -c Release");
        var info = ProgramTests.StartInfo(published, ["--port", "0", "--data", data.FullName, .. backend is null ? [] : new[] { "--backend", backend.ToString() }]);
        // Korean as the system's language, the way a player's machine says it.
        info.Environment.Remove("LC_ALL");
        info.Environment.Remove("LC_MESSAGES");
        info.Environment["LANG"] = "ko_KR.UTF-8";
        var log = new List<string>();
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Line(string? line)
        {
            if (line is null)
            {
                return;
            }
            lock (log)
            {
                log.Add(line);
            }
            if (line.StartsWith("dunmere: open", StringComparison.Ordinal) && ProgramTests.PageAddress(line) is { } page)
            {
                address.TrySetResult(page);
            }
        }
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, e) => Line(e.Data);
        process.ErrorDataReceived += (_, e) => Line(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var run = process.WaitForExitAsync(CancellationToken.None).ContinueWith(_ => process.ExitCode, TaskScheduler.Default);
        try
        {
            var first = await Task.WhenAny(address.Task, run).WaitAsync(cancel);
            if (first != address.Task)
            {
                throw new InvalidOperationException($"the published program ended (code {run.Result}) before serving its page:{Environment.NewLine}{Tail(log)}");
            }
            return new PlayedGame(stop, data, run, address.Task.Result, process, log);
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync(CancellationToken.None);
            process.Dispose();
            stop.Dispose();
            data.Delete(recursive: true);
            throw;
        }
    }

    /// <summary>Stops the run (exit code 0 expected) and removes the data folder.</summary>
    public async ValueTask DisposeAsync()
    {
        if (process is not null)
        {
            await DisposePublishedAsync(process);
            return;
        }
        await stop.CancelAsync();
        try
        {
            Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            stop.Dispose();
            data.Delete(recursive: true);
        }
    }

    // The published program is stopped the way a service manager stops it; what its build failed to
    // keep shows only in its log (a hook or a receiver not found, a serializer missing a type).
    private async Task DisposePublishedAsync(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                _ = Kill(process.Id, SigTerm);
            }
            try
            {
                await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            }
            catch (TimeoutException)
            {
                process.Kill(entireProcessTree: true);
                throw;
            }
            Assert.True(process.ExitCode == 0, $"the published program ended with code {process.ExitCode}: {Environment.NewLine}{Tail(log)}");
            string[] amiss;
            lock (log)
            {
                amiss = [.. log.Where(Amiss)];
            }
            Assert.True(amiss.Length == 0, "the published program logged: " + string.Join(Environment.NewLine, amiss));
        }
        finally
        {
            process.Dispose();
            stop.Dispose();
            data.Delete(recursive: true);
        }
    }

    internal static bool Amiss(string line) => line.StartsWith("[Error]", StringComparison.Ordinal)
        || line.Contains("has no method", StringComparison.Ordinal)
        || line.Contains("NotSupportedException", StringComparison.Ordinal)
        || line.Contains("MissingMetadataException", StringComparison.Ordinal)
        || line.Contains("dunmere: the game loop stopped", StringComparison.Ordinal);

    private static string Tail(List<string> log)
    {
        lock (log)
        {
            return string.Join(Environment.NewLine, log.TakeLast(40));
        }
    }

    private const int SigTerm = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    /// <summary>Presses start until the name dialog shows; answers the frame that shows it.</summary>
    public static async Task<Frame> OpenNameDialogAsync(ClientWebSocket frames, Func<float, float, Task> press, CancellationToken cancel)
    {
        while (true)
        {
            var title = await PageSocket.ReceiveUntilAsync(frames, f => f.Scene == Games.FirstScene && f.Sprite(StartSprite) is not null, cancel);
            var (x, y) = Frame.Center(title.Sprite(StartSprite)!.Value);
            await press(x, y);
            var last = title.Number + FramesPerPress;
            var seen = await PageSocket.ReceiveUntilAsync(frames, f => f.Sprite(InputSprite) is not null || f.Number >= last, cancel);
            if (seen.Sprite(InputSprite) is not null)
            {
                return seen;
            }
        }
    }

    /// <summary>The dialog's own button: the yes button's sprite inside the dialog's picture.</summary>
    /// <summary>
    /// Walks the title as a page does over <paramref name="socket"/>: start, the name typed into the
    /// dialog, yes; answers the intro's first frame.
    /// </summary>
    public static async Task<Frame> WalkTitleToIntroAsync(ClientWebSocket socket, CancellationToken cancel)
    {
        async Task Press(float x, float y)
        {
            await PageSocket.SendAsync(socket, Pointer("down", x, y), cancel);
            await PageSocket.SendAsync(socket, Pointer("up", x, y), cancel);
        }

        var dialog = await OpenNameDialogAsync(socket, Press, cancel);
        var (ix, iy) = Frame.Center(dialog.Sprite(InputSprite)!.Value);
        await Press(ix, iy);
        await PageSocket.ReceiveUntilAsync(socket, f => f.Typing, cancel);
        await PageSocket.SendAsync(socket, """{"type":"text","text":"용사님"}""", cancel);
        var typed = await PageSocket.ReceiveUntilAsync(socket, f => f.HasLabel("용사님"), cancel);
        var (yx, yy) = YesButton(typed);
        await Press(yx, yy);
        return await PageSocket.ReceiveUntilAsync(socket, f => f.Scene == "Intro", cancel);
    }

    public static (float X, float Y) YesButton(Frame dialog)
    {
        var box = dialog.Sprite(DialogSprite)!.Value;
        var (bx, by) = Frame.Center(box);
        var (hw, hh) = (box.GetProperty("w").GetSingle() / 2, box.GetProperty("h").GetSingle() / 2);
        var yes = dialog.Items.Single(i => i.GetProperty("k").GetString() == "sprite" && i.TryGetProperty("o", out var o) && o.GetString() == "BtnYes"
            && Math.Abs(i.GetProperty("x").GetSingle() - bx) < hw && Math.Abs(i.GetProperty("y").GetSingle() - by) < hh);
        return Frame.Center(yes);
    }

    public static string Pointer(string phase, float x, float y) =>
        JsonSerializer.Serialize(new { type = "pointer", phase, id = 0, x, y });
}
