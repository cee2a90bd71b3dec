using System.Globalization;

namespace Dunmere;

/// <summary>Command line of the player front end: <c>dunmere [--port N] [--backend URL] [--data DIR]</c>.</summary>
public sealed record PlayOptions
{
    public const int DefaultPort = 5140;

    public const string Usage = """
        usage: dunmere [options]          play the game in a browser page on this machine
               dunmere server [--urls U] [--db PATH] [--config PATH]   host the backend for several players
                                                 (dunmere server --help lists its options and defaults)
               dunmere --version                 the version and the commit it was built from

        options:
          --port N        port of the page on 127.0.0.1 (default 5140; 0 picks a free one)
          --backend URL   play against a running 'dunmere server' at URL instead of the in-process backend
          --data DIR      folder for the game's database and preferences (default: the user's data folder)
          --help          this text
        """;

    public int Port { get; init; } = DefaultPort;

    public Uri? Backend { get; init; }

    /// <summary>Empty when the system names no data folder for the user (no home directory).</summary>
    /// <remarks>Not verified: a new user has no such folder yet, and the run creates it.</remarks>
    public string DataFolder { get; init; } =
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify) is { Length: > 0 } home
        ? Path.Combine(home, "Dunmere")
        : "";

    public bool Help { get; init; }

    /// <summary>
    /// The process may run on one core only (as the start-up bench holds it): nothing then runs beside
    /// the way to the title's first frame that the frame does not need.
    /// </summary>
    internal bool HeldToOneCore { get; init; } = Environment.ProcessorCount == 1;

    /// <summary>Parses the arguments; null with <paramref name="error"/> set when they are wrong.</summary>
    public static PlayOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new PlayOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var value = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--port" when value is not null:
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
                    {
                        error = $"--port wants a number from 0 to 65535, not \"{value}\"";
                        return null;
                    }
                    o = o with { Port = port };
                    i++;
                    break;
                case "--backend" when value is not null:
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https"))
                    {
                        error = $"--backend wants an http or https address, not \"{value}\"";
                        return null;
                    }
                    o = o with { Backend = url };
                    i++;
                    break;
                case "--data" when value is { Length: > 0 }:
                    o = o with { DataFolder = value };
                    i++;
                    break;
                default:
                    error = $"unknown or incomplete option \"{args[i]}\"";
                    return null;
            }
        }
        if (o.DataFolder.Length == 0 && !o.Help)
        {
            // Else the database would land in whatever folder the program was started from.
            error = "this user has no data folder (is HOME set?); name one with --data DIR";
            return null;
        }
        return o;
    }
}
