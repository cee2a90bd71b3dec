using System.Globalization;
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

    private PlayedGame(CancellationTokenSource stop, DirectoryInfo data, Task<int> run, Uri address)
    {
        this.stop = stop;
        this.data = data;
        this.run = run;
        Address = address;
    }

    public Uri Address { get; }

    public string DataFolder => data.FullName;

    /// <param name="prepare">Given the data folder before the program opens it: stored data set up ahead of the run.</param>
    public static async Task<PlayedGame> StartAsync(CancellationToken cancel, Action<string>? prepare = null)
    {
        var data = Directory.CreateTempSubdirectory("dunmere-front-");
        prepare?.Invoke(data.FullName);
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var stop = new CancellationTokenSource();
        // The program reads the system's language once, on the flow that starts it.
        var culture = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentUICulture = new CultureInfo("ko-KR");
        Task<int> run;
        try
        {
            run = Program.PlayAsync(new PlayOptions { Port = 0, DataFolder = data.FullName }, Games.Dunmere, stop.Token, listening.SetResult);
        }
        finally
        {
            CultureInfo.CurrentUICulture = culture;
        }
        return new PlayedGame(stop, data, run, await listening.Task.WaitAsync(cancel));
    }

    /// <summary>Stops the run (exit code 0 expected) and removes the data folder.</summary>
    public async ValueTask DisposeAsync()
    {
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
