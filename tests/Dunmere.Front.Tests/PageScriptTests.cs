/*
 * Starts a test game, reads its page, and follows script imports outward from the page's one
 * module tag, keeping each script's text under its name. The gathered texts are then searched for
 * the colours listed in art.json, so the walk has to finish before the search means anything.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Dunmere.Front.Tests;

/// <summary>
/// The page's scripts as the page server hands them out: modules a browser will run, and the
/// grade palette spelled once, in art.json, for pictures and figures alike.
/// </summary>
public partial class PageScriptTests
{
    [GeneratedRegex("""<script type="module" src="([^"]+)"></script>""")]
    private static partial Regex ModuleTag();

    /// <summary>
    /// Multiline lets ^ match at each line start, and [^;]* may run over line breaks, so an import
    /// list spread over several lines still matches. The group leaves out "./": an import from
    /// "./art.js" yields art.js.
    /// </summary>
    [GeneratedRegex("""^import [^;]* from "\./([^"]+)";""", RegexOptions.Multiline)]
    private static partial Regex Import();

    [Fact]
    public async Task Every_module_the_page_imports_is_served_as_javascript_and_none_spells_a_grade_colour()
    {
        await using var game = await TestGame.StartAsync();
        using var http = new HttpClient { BaseAddress = game.Address };
        var page = await http.GetStringAsync(game.Address);
        var entry = Assert.Single(ModuleTag().Matches(page)).Groups[1].Value;

        // Browsers refuse a module served as anything but JavaScript; follow every import from the entry.
        var scripts = new Dictionary<string, string>();
        var todo = new Queue<string>([entry]);
        while (todo.TryDequeue(out var name))
        {
            // Two modules may import the same one, or each other; without this skip a cycle would
            // keep the queue filled for ever.
            if (scripts.ContainsKey(name))
            {
                continue;
            }

            var answer = await http.GetAsync("/" + name);
            Assert.True(answer.IsSuccessStatusCode, $"{name}: {answer.StatusCode}");
            Assert.Equal("text/javascript", answer.Content.Headers.ContentType?.MediaType);
            scripts[name] = await answer.Content.ReadAsStringAsync();
            foreach (Match m in Import().Matches(scripts[name]))
            {
                todo.Enqueue(m.Groups[1].Value);
            }
        }
        // Proves the walk went past the entry: had the import pattern matched nothing, the colour
        // search would pass on one script alone.
        Assert.Contains("art.js", scripts.Keys);
        Assert.Contains("figures.js", scripts.Keys);
        Assert.Contains("sound.js", scripts.Keys);

        var art = JsonDocument.Parse(await http.GetStringAsync("/art.json")).RootElement;
        var grades = art.GetProperty("grades").EnumerateArray().Select(g => g.GetString()!.ToLowerInvariant()).ToList();
        // An empty palette would make the search below pass without looking for anything.
        Assert.Equal(6, grades.Count);
        var figures = JsonDocument.Parse(await http.GetStringAsync("/figures.json")).RootElement;
        Assert.False(figures.TryGetProperty("grades", out _), "figures.json keeps a palette of its own");
        // One entry per script and colour found, so a failure names both.
        var spelled = scripts.SelectMany(s => grades.Where(g => s.Value.Contains(g, StringComparison.OrdinalIgnoreCase)).Select(g => $"{s.Key} spells {g}")).ToList();
        Assert.True(spelled.Count == 0, "grade colours written outside art.json: " + string.Join(", ", spelled));
    }
}
