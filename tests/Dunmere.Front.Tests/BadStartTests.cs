/*
 * Runs the built program as a child process once for each row of Starts and judges it by its exit
 * code and combined output. The rows hold placeholders because the port and the scratch folder are
 * known only at run time; the test fills them into both the arguments and the expected text. xUnit
 * builds a new instance for each row, so each run has its own folder and listener, released in
 * Dispose.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Dunmere.Front.Tests;

/// <summary>A start the program cannot make says so in one line naming the input, with exit code 2 and no stack trace.</summary>
public sealed class BadStartTests : IDisposable
{
    private readonly DirectoryInfo scratch = Directory.CreateTempSubdirectory("dunmere-badstart-");
    /// <summary>
    /// Port 0 lets the system pick a free port, which can be read only after Start.
    /// </summary>
    private readonly TcpListener taken = new(IPAddress.Loopback, 0);

    public BadStartTests() => taken.Start();

    public void Dispose()
    {
        taken.Stop();
        scratch.Delete(recursive: true);
    }

    // {file}: a file, {locked}: a folder nobody may write to, {taken}: a port in use, {db}: a fresh database path.
    public static TheoryData<string, string> Starts() => new()
    {
        { "--port 0 --data {file}", "{file}" },
        { "--port 0 --data {file}/inside", "{file}/inside" },
        { "--port 0 --data {locked}", "{locked}" },
        { "--port {taken} --data {scratch}", "{taken}" },
        { "--port 99999", "99999" },
        { "server --db {db} --urls http://127.0.0.1:{taken}", "127.0.0.1:{taken}" },
        { "server --db {db} --urls nonsense", "nonsense" },
        { "server --db {db} --urls http://127.0.0.1:99999", "http://127.0.0.1:99999" },
        { "server --db {db} --urls http://192.0.2.1:5080", "192.0.2.1:5080" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public async Task A_bad_start_says_what_to_change_in_one_line(string arguments, string named)
    {
        var file = Path.Combine(scratch.FullName, "a-file");
        File.WriteAllText(file, "");
        // A folder that refuses every new file, to root as well (who writes through permissions).
        const string locked = "/proc/self";
        string Fill(string text) => text.Replace("{file}", file).Replace("{locked}", locked).Replace("{scratch}", scratch.FullName)
            .Replace("{db}", Path.Combine(scratch.FullName, "backend.db")).Replace("{taken}", ((IPEndPoint)taken.LocalEndpoint).Port.ToString());

        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ProgramTests.BuiltProgram());
        // The split comes after filling, so no filled-in path may contain a space.
        foreach (var a in Fill(arguments).Split(' '))
        {
            info.ArgumentList.Add(a);
        }

        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        using var p = Process.Start(info)!;
        // Both reads start before the wait: a child blocked on a full pipe would never exit.
        var output = p.StandardOutput.ReadToEndAsync(timeout.Token);
        var error = p.StandardError.ReadToEndAsync(timeout.Token);
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        finally
        {
            // Still running here means the wait was cancelled after 60 seconds; disposing the
            // Process would not end it.
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }
        var text = await output + await error;

        Assert.Equal(2, p.ExitCode);
        // Exactly one line may hold the input, so repeating it on a second line fails too.
        Assert.Single(text.Split('\n'), line => line.Contains(Fill(named), StringComparison.Ordinal));
        Assert.DoesNotContain("Exception", text, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
    }
}
