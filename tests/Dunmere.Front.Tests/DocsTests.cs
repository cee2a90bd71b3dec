/*
 * Reads the repository's own text files and compares them with the code, mostly by pulling names
 * out of both sides with the regexes at the end of the class and comparing the two sets. The
 * checks usually run both ways: what the code has must be documented, and what the documents name
 * must exist. Paths are resolved against the checkout, so the tests need the source tree above
 * their output folder. The last test also runs systemd-analyze on the service unit where that tool
 * is found.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Dunmere.Backend;

namespace Dunmere.Front.Tests;

/// <summary>
/// What the README, docs/ and deploy/ say, held against the code: the folder maps, the DUNMERE_*
/// switches, the options of both programs' --help, and the operator's files in deploy/.
/// </summary>
public partial class DocsTests
{
    private static readonly string Root = FindRoot();

    /// <summary>
    /// Walks up from the test's output folder to the nearest folder holding Dunmere.slnx. If none
    /// is found the exception comes out of the static field's initialiser, so the tests that use
    /// the root fail together.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Dunmere.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("no Dunmere.slnx above " + AppContext.BaseDirectory);
    }

    private static string Read(string path) => File.ReadAllText(Path.Combine(Root, path));

    /// <summary>
    /// Takes only direct subfolders that hold a project file, and joins with '/' on every platform
    /// because the documents write paths that way, as in src/Dunmere.Game.
    /// </summary>
    private static IEnumerable<string> Projects(string folder) =>
        Directory.GetDirectories(Path.Combine(Root, folder)).Where(d => Directory.GetFiles(d, "*.csproj").Length > 0).Select(d => folder + "/" + Path.GetFileName(d));

    [Theory]
    [InlineData("docs/architecture.md")]
    [InlineData("README.md")]
    public void A_folder_map_names_every_program_and_library_and_only_folders_that_exist(string doc)
    {
        var text = Read(doc);
        // The trailing slash is cut so that `src/Dunmere.Game/` and `src/Dunmere.Game` count as
        // one name.
        var named = MapPath().Matches(text).Select(m => m.Groups[1].Value.TrimEnd('/')).ToHashSet(StringComparer.Ordinal);
        // Completeness is asked of src alone; a map may leave out test and bench projects, but
        // whatever it does name must exist.
        Assert.All(Projects("src"), project => Assert.True(named.Contains(project), $"{doc} leaves out {project}"));
        Assert.All(named, path => Assert.True(Directory.Exists(Path.Combine(Root, path)) || File.Exists(Path.Combine(Root, path)), $"{doc} names {path}, which is not there"));
    }

    [Fact]
    public void Every_switch_the_code_reads_is_documented_and_every_documented_one_is_read()
    {
        // A switch counts as read when its name appears anywhere in the text of a source file, a
        // comment or string included. Generated files under obj and this class's own file are left
        // out, and the CI script is added because it is not a .cs file.
        var code = new[] { "src", "tests", "bench", "tools" }
            .SelectMany(f => Directory.EnumerateFiles(Path.Combine(Root, f), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.EndsWith(nameof(DocsTests) + ".cs", StringComparison.Ordinal))
            .Append(Path.Combine(Root, ".ci", "run"))
            .SelectMany(f => Switch().Matches(File.ReadAllText(f)).Select(m => m.Value)).ToHashSet(StringComparer.Ordinal);
        // Only Markdown files directly in docs count, along with the README; a switch described in
        // a subfolder would be reported as undocumented.
        var docs = Directory.GetFiles(Path.Combine(Root, "docs"), "*.md").Append(Path.Combine(Root, "README.md"))
            .SelectMany(f => Switch().Matches(File.ReadAllText(f)).Select(m => m.Value)).ToHashSet(StringComparer.Ordinal);

        // An empty set is a subset of anything, so a search that found no switch would otherwise
        // pass the next check.
        Assert.NotEmpty(code);
        Assert.True(code.IsSubsetOf(docs), "read by the code, in no doc: " + string.Join(", ", code.Except(docs).Order(StringComparer.Ordinal)));
        Assert.True(docs.IsSubsetOf(code), "in the docs, read by nothing: " + string.Join(", ", docs.Except(code).Order(StringComparer.Ordinal)));
    }

    public static TheoryData<string, string> Helps => new()
    {
        { "README.md", PlayOptions.Usage },
        { "docs/hosting.md", BackendHttpServer.Help },
    };

    [Theory]
    [MemberData(nameof(Helps))]
    public void Every_option_of_help_is_documented_and_every_documented_option_is_in_help(string doc, string help)
    {
        var text = Read(doc);
        var options = Option().Matches(help).Select(m => m.Value).ToHashSet(StringComparer.Ordinal);
        // Configuration keys of the server: "RateLimits:LoginsPerMinute", written with ':' or '__'.
        var keys = Key().Matches(help).Select(m => m.Value).ToHashSet(StringComparer.Ordinal);
        Assert.NotEmpty(options);
        // One test serves both kinds of name: an option has no ':' and passes through Replace
        // unchanged, while a key may also appear as RateLimits__LoginsPerMinute.
        Assert.All(options.Concat(keys), o => Assert.True(text.Contains(o, StringComparison.Ordinal) || text.Contains(o.Replace(":", "__", StringComparison.Ordinal), StringComparison.Ordinal),
            $"{doc} does not name {o}"));
        // An option the doc gives a reader to type (`--name ...`) is one the programs take.
        var all = Option().Matches(PlayOptions.Usage + BackendHttpServer.Help).Select(m => m.Value).Append("--version").ToHashSet(StringComparer.Ordinal);
        // Both help texts are joined because a document may show commands of either program;
        // --version is accepted even if no help text lists it.
        Assert.All(TypedOption().Matches(text).Select(m => m.Groups[1].Value), o => Assert.True(all.Contains(o), $"{doc} gives {o}, which neither program takes"));
    }

    [Fact]
    public void The_container_checks_liveness_and_the_meters_are_attached_by_process_id()
    {
        var container = Read("deploy/Containerfile");
        // Single demands exactly one line starting with HEALTHCHECK, and the probe's path must
        // stand on that same line.
        var check = container.Split('\n').Single(l => l.StartsWith("HEALTHCHECK", StringComparison.Ordinal));
        // A database outage answers /readyz with 503: the balancer's business, no reason to restart.
        Assert.Contains("/healthz", check, StringComparison.Ordinal);
        Assert.DoesNotContain("/readyz", check, StringComparison.Ordinal);

        var hosting = Read("docs/hosting.md");
        var counters = hosting.Split('\n').Where(l => l.Contains("dotnet-counters monitor", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(counters);
        // A process name is refused once two servers run on one host.
        Assert.All(counters, l => Assert.Contains(" -p ", l, StringComparison.Ordinal));
        Assert.All(counters, l => Assert.DoesNotContain(" -n ", l, StringComparison.Ordinal));
    }

    /// <summary>
    /// The unit's sandbox: no capabilities, a system-call filter, clock, kernel logs and hostname kept
    /// from it, its own mounts; systemd rates it, where the machine has systemd-analyze.
    /// </summary>
    [Fact]
    public async Task The_service_unit_is_sandboxed_to_an_exposure_of_3_or_less()
    {
        var unit = Path.Combine(Root, "deploy", "dunmere.service");
        var lines = File.ReadAllLines(unit);
        foreach (var directive in new[] { "CapabilityBoundingSet=", "SystemCallFilter=@system-service", "ProtectClock=yes", "ProtectKernelLogs=yes",
            "ProtectHostname=yes", "PrivateMounts=yes" })
        {
            // Compares whole lines, so "CapabilityBoundingSet=" must have nothing after it: a line
            // that grants a capability does not match.
            Assert.Contains(directive, lines);
        }
        var analyze = Environment.GetEnvironmentVariable("PATH")!.Split(':').Select(d => Path.Combine(d, "systemd-analyze")).FirstOrDefault(File.Exists);
        if (analyze is null)
        {
            // Without the tool the test passes on the directives alone.
            return;
        }
        var start = new ProcessStartInfo(analyze, ["security", "--offline=true", unit]) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var run = Process.Start(start)!;
        var output = await run.StandardOutput.ReadToEndAsync() + await run.StandardError.ReadToEndAsync();
        await run.WaitForExitAsync();
        var level = Exposure().Match(output);
        Assert.True(level.Success, output);
        Assert.InRange(double.Parse(level.Groups[1].Value, CultureInfo.InvariantCulture), 0, 3.0);
    }

    // A path in a folder map: `src/Dunmere.Game` in a table, or a line of the tree.
    [GeneratedRegex(@"(?m)(?:^|`)((?:src|tests|bench)/[A-Za-z.]+/?)(?:`|\s)")]
    private static partial Regex MapPath();

    /// <summary>
    /// The last character must be a letter or digit, so "DUNMERE_*" in prose is no match and a
    /// trailing underscore is not taken into the name.
    /// </summary>
    [GeneratedRegex(@"DUNMERE_[A-Z0-9_]*[A-Z0-9]")]
    private static partial Regex Switch();

    /// <summary>
    /// The lookbehind refuses dashes that continue a word or a longer run, as in "a--b" or "---x".
    /// </summary>
    [GeneratedRegex(@"(?<![\w-])--[a-z][a-z-]*")]
    private static partial Regex Option();

    /// <summary>
    /// Only keys in these four sections are looked for; a new section in the help has to be added
    /// here to be checked.
    /// </summary>
    [GeneratedRegex(@"\b(?:Logging|RateLimits|ForwardedHeaders|Sqlite):[A-Za-z:]+")]
    private static partial Regex Key();

    // An option at the start of a code span: `--port N`.
    [GeneratedRegex(@"`(--[a-z][a-z-]*)")]
    private static partial Regex TypedOption();

    /// <summary>
    /// Captures the number alone, so "Overall exposure level for dunmere.service: 2.1 OK" yields
    /// 2.1.
    /// </summary>
    [GeneratedRegex(@"Overall exposure level for \S+: ([0-9.]+)")]
    private static partial Regex Exposure();
}
