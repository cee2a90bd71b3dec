using Dunmere.Game.Tests.Harness;

namespace Dunmere.Front.Tests;

/// <summary>
/// The lobby's note on the page while saves cannot reach a hosted backend: that progress is kept on
/// the device, or, while the device cannot keep it either, that closing the game now loses it.
/// </summary>
public sealed class OutboxWarningTests(ITestOutputHelper output) : IDisposable
{
    private const string Note = "offlineNote";
    private const string Outbox = "save-outbox.jsonl";
    private const string LostIfClosed = "기기 저장 공간이 없어, 전송 전에 게임을 종료하면 진행 상황을 잃습니다.";
    private const string KeptOnDevice = "서버에 연결할 수 없어 진행 상황을 이 기기에 보관 중이며, 연결되면 전송됩니다.";
    private readonly string folder = Directory.CreateTempSubdirectory("dunmere-outbox-warning-").FullName;
    private readonly ProgramRuns programs = new();

    public void Dispose()
    {
        programs.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task With_the_backend_gone_and_the_outbox_unwritable_the_page_warns_that_closing_loses_progress()
    {
        HeadlessChromium.FindOrSkip();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(6));
        var cancel = timeout.Token;
        // The seeded account lives on the hosted backend; the game's folder holds only the device id.
        var hosted = Directory.CreateDirectory(Path.Combine(folder, "server")).FullName;
        SeededAccount.PrepareNamed(hosted);
        var url = new Uri($"http://127.0.0.1:{HostedServerRun.FreePort()}/");
        var server = await programs.StartAsync(null, ["server", "--urls", url.ToString().TrimEnd('/'), "--db", Path.Combine(hosted, "backend.db")],
            "listening on", cancel);

        await using var run = await PlayRun.InLobbyAsync(output,
            data => File.WriteAllText(Path.Combine(data, SystemDevice.IdFile), SeededAccount.Device + "\n"), url);
        var p = run.Player;
        await p.Lobby("the lobby online");
        Assert.Null(Player.Text(await p.Fresh(), Note));

        // The device's outbox cannot be written (a folder holds the name its new text is written
        // under, as a full or broken disk refuses it), and then the backend goes away.
        var blocked = Directory.CreateDirectory(Path.Combine(run.DataFolder, Outbox + ".tmp"));
        server.Kill(entireProcessTree: true);
        await server.WaitForExitAsync(cancel);
        // The play-time save comes within the half minute (1,200 frames).
        var lost = Translations(LostIfClosed);
        var warned = await p.Wait(f => lost.Contains(Player.Text(f, Note)), "the warning that closing loses progress", frames: 1400);
        await p.Shot("outbox-warning-lost-if-closed", warned);
        Assert.False(File.Exists(Path.Combine(run.DataFolder, Outbox)));

        // Room again: the next retry keeps the saves on the device, and the note says so.
        blocked.Delete();
        var onDevice = Translations(KeptOnDevice);
        var kept = await p.Wait(f => onDevice.Contains(Player.Text(f, Note)), "the note that progress is kept on the device", frames: 400);
        Assert.NotEqual(Player.Text(warned, Note), Player.Text(kept, Note));
        await p.Shot("outbox-warning-kept-on-device", kept);
        Assert.True(File.Exists(Path.Combine(run.DataFolder, Outbox)));
    }

    // The game speaks the machine's language: the text in each language of the game's table.
    private static HashSet<string?> Translations(string korean)
    {
        var table = System.Xml.Linq.XDocument.Load(Path.Combine(AppContext.BaseDirectory, "Resources", "XmlData", "localization.xml"));
        var row = table.Descendants("t").Single(t => (string?)t.Attribute("Korean") == korean);
        return [.. row.Attributes().Select(a => (string?)a.Value)];
    }
}
