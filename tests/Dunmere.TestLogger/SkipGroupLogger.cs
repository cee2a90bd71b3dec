using System.Text;
using Microsoft.VisualStudio.TestPlatform.ObjectModel;
using Microsoft.VisualStudio.TestPlatform.ObjectModel.Client;

namespace Dunmere.TestLogger;

/// <summary>
/// Prints each failed test in full and, at the end of the run, each skip reason once with how many
/// tests it skipped: a run without PostgreSQL or the gallery then says why in a few lines instead
/// of a line per skipped test. The console logger runs quiet beside it and prints the totals.
/// </summary>
[FriendlyName("dunmere")]
[ExtensionUri("logger://Dunmere/TestLogger")]
public sealed class SkipGroupLogger : ITestLogger
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, List<string>> skipped = [];

    public void Initialize(TestLoggerEvents events, string testRunDirectory)
    {
        events.TestResult += (_, e) => OnResult(e.Result);
        events.TestRunComplete += (_, _) => PrintSkips();
    }

    private void OnResult(TestResult result)
    {
        switch (result.Outcome)
        {
            case TestOutcome.Failed:
                PrintFailure(result);
                break;
            case TestOutcome.Skipped:
                var reason = string.IsNullOrWhiteSpace(result.ErrorMessage) ? "no reason given" : result.ErrorMessage.Trim();
                lock (gate)
                {
                    if (!skipped.TryGetValue(reason, out var names))
                    {
                        skipped[reason] = names = [];
                    }
                    names.Add(result.TestCase.FullyQualifiedName);
                }
                break;
        }
    }

    private void PrintFailure(TestResult result)
    {
        var text = new StringBuilder();
        text.Append("  Failed ").Append(result.DisplayName ?? result.TestCase.DisplayName).Append(" [").Append(Math.Round(result.Duration.TotalMilliseconds)).AppendLine(" ms]");
        if (!string.IsNullOrEmpty(result.ErrorMessage))
        {
            text.AppendLine("  Error Message:").Append("   ").AppendLine(result.ErrorMessage.TrimEnd());
        }
        if (!string.IsNullOrEmpty(result.ErrorStackTrace))
        {
            text.AppendLine("  Stack Trace:").AppendLine(result.ErrorStackTrace.TrimEnd());
        }
        foreach (var message in result.Messages)
        {
            if (!string.IsNullOrWhiteSpace(message.Text))
            {
                text.AppendLine("  Output:").AppendLine(message.Text.TrimEnd());
            }
        }
        lock (gate)
        {
            Console.Error.Write(text.ToString());
        }
    }

    private void PrintSkips()
    {
        lock (gate)
        {
            foreach (var (reason, names) in skipped.OrderBy(s => s.Value.Min(), StringComparer.Ordinal))
            {
                var first = names.Min(StringComparer.Ordinal)!;
                var more = names.Count == 1 ? "" : $" and {names.Count - 1} more";
                Console.WriteLine($"  Skipped {first}{more}: {reason}");
            }
            skipped.Clear();
        }
    }
}
