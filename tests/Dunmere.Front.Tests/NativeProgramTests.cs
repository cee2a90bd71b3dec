using System.Diagnostics;
using System.Net.WebSockets;

namespace Dunmere.Front.Tests;

/// <summary>
/// The program as README starts it: published as one native executable, which finds no serializer,
/// message receiver or hook by reflection unless the build kept it.
/// </summary>
[Trait("Program", "Published")]
public sealed class NativeProgramTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("dunmere-native-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [SkippableFact]
    public async Task The_published_program_serves_its_page_and_walks_the_real_title_to_the_intro_with_nothing_logged_amiss()
    {
        var published = ProgramTests.PublishedProgramOrSkip();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var log = new List<string>();
        using var p = Process.Start(ProgramTests.StartInfo(published, ["--port", "0", "--data", data]))!;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (log)
                {
                    log.Add(line);
                }
            }
        };
        p.BeginErrorReadLine();
        try
        {
            var page = await ProgramTests.PageAddressAsync(p, timeout.Token);
            using (var http = new HttpClient())
            {
                Assert.Contains("<script", await http.GetStringAsync(page, timeout.Token), StringComparison.Ordinal);
            }

            using var socket = new ClientWebSocket();
            await socket.ConnectAsync(PageSocket.Address(page), timeout.Token);
            // The login, the player data's load and the presses (named messages) all happen on the way.
            await PlayedGame.WalkTitleToIntroAsync(socket, timeout.Token);
        }
        finally
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync(CancellationToken.None);
        }
        lock (log)
        {
            Assert.Contains(log, l => l.Contains("player data of account", StringComparison.Ordinal));
            // What the build failed to keep shows as an error of a hook or a receiver not found.
            Assert.DoesNotContain(log, l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.Contains("has no method", StringComparison.Ordinal));
        }
    }
}
