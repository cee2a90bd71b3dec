using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using Dunmere.Backend;

namespace Dunmere;

/// <summary>
/// <c>dunmere server</c>. The native program (Linux and the like) holds only the game: this process
/// becomes dunmere-server, published beside it, with the same process id, arguments after "server",
/// environment and working folder, so a service manager's signals and the exit code are the server's.
/// Built for the runtime, or on Windows, the server runs here.
/// </summary>
internal static class ServerHandOff
{
    internal const string ServerProgram = "dunmere-server";

    private const string Switch = "Dunmere.ServerApart";

    /// <summary>Set for the native build (Dunmere.csproj): the in-process branch and all the server's code are then left out of the image.</summary>
    [FeatureSwitchDefinition(Switch)]
    internal static bool Apart => AppContext.TryGetSwitch(Switch, out var on) && on;

    [DllImport("libc", EntryPoint = "execv", SetLastError = true)]
    private static extern int Exec(IntPtr path, IntPtr[] argv);

    public static int Run(string[] args)
    {
        if (!Apart)
        {
            return BackendHttpServer.RunAsync(args).GetAwaiter().GetResult();
        }
        var server = Path.Combine(AppContext.BaseDirectory, ServerProgram);
        if (!File.Exists(server))
        {
            Console.Error.WriteLine($"dunmere: the server's program {server} is missing; publish both with dotnet publish src/Dunmere -c Release");
            return 2;
        }
        Console.Out.Flush();
        // argv as the C library takes it: the program's path, the arguments, a null.
        var argv = new IntPtr[args.Length + 2];
        argv[0] = Marshal.StringToCoTaskMemUTF8(server);
        for (var i = 0; i < args.Length; i++)
        {
            argv[i + 1] = Marshal.StringToCoTaskMemUTF8(args[i]);
        }
        _ = Exec(argv[0], argv);
        // Only a failed exec comes back.
        Console.Error.WriteLine($"dunmere: cannot start {server}: {Marshal.GetLastPInvokeErrorMessage()}");
        return 2;
    }
}
