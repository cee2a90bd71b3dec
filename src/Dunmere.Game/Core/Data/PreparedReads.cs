namespace Dunmere.Game.Core;

/// <summary>
/// The seven tables and one language's texts, read at the program's start on other cores while the
/// world is being built, for the game manager to take instead of reading them again. Each is taken
/// once, and only by a world reading the same Resources folder; the texts only when the game opens
/// in the language they were read for. A read the pool has not begun when the game comes to it is
/// made on the game's thread; one under way is waited for. What a read logged or threw reaches the
/// game as if it had read them itself.
/// </summary>
public sealed class PreparedReads
{
    private readonly string resourceRoot;
    private readonly int language;
    private Lazy<TablesRead>? tables;
    private Lazy<TextsRead>? texts;

    private PreparedReads(string resourceRoot, int language)
    {
        this.resourceRoot = resourceRoot;
        this.language = language;
    }

    /// <summary>Starts both reads on the thread pool; <paramref name="language"/> is the one the game is expected to open in.</summary>
    public static PreparedReads Start(string resourceRoot, int language)
    {
        var prepared = new PreparedReads(resourceRoot, language)
        {
            texts = new(() => TextsRead.Of(language, path => Engine.ResourceStore.OpenFile(resourceRoot, path))),
            tables = new(() => TablesRead.Of(path => Engine.ResourceStore.ReadFile(resourceRoot, path))),
        };
        var (texts, tables) = (prepared.texts, prepared.tables);
        _ = Task.Run(() => texts.Value);
        _ = Task.Run(() => tables.Value);
        return prepared;
    }

    /// <summary>Waits for both reads (tests: what the files hold afterwards no longer matters).</summary>
    internal void Finish()
    {
        _ = tables?.Value;
        _ = texts?.Value;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the tables read ahead, throwing what their read threw; false
    /// (nothing done) when they were taken already or read from another folder.
    /// </summary>
    internal bool TakeTables(string? worldRoot, DataTables into)
    {
        if (worldRoot != resourceRoot || Interlocked.Exchange(ref tables, null) is not { } read)
        {
            return false;
        }
        var (result, failed) = read.Value;
        into.CopyFrom(result);
        return failed is null ? true : throw failed;
    }

    /// <summary>As <see cref="TakeTables"/>, for the texts of <paramref name="wanted"/>; their log lines go to <paramref name="log"/>.</summary>
    internal bool TakeTexts(string? worldRoot, int wanted, Localization into, Action<string> log)
    {
        if (worldRoot != resourceRoot || wanted != language || Interlocked.Exchange(ref texts, null) is not { } read)
        {
            return false;
        }
        var (result, logged, failed) = read.Value;
        logged.ForEach(log);
        into.CopyFrom(result);
        return failed is null ? true : throw failed;
    }

    /// <summary>The tables as read; on a bad one, those before it and the failure.</summary>
    private sealed record TablesRead(DataTables Tables, DataTableException? Failed)
    {
        public static TablesRead Of(Func<string, string?> read)
        {
            var tables = new DataTables();
            try
            {
                tables.Load(read);
                return new(tables, null);
            }
            catch (DataTableException e)
            {
                return new(tables, e);
            }
        }
    }

    /// <summary>The texts as read, what the read logged, and its failure (the table then empty).</summary>
    private sealed record TextsRead(Localization Texts, List<string> Logged, LocalizationException? Failed)
    {
        public static TextsRead Of(int language, Func<string, TextReader?> open)
        {
            var texts = new Localization();
            var logged = new List<string>();
            try
            {
                texts.Load(language, open, logged.Add);
                return new(texts, logged, null);
            }
            catch (LocalizationException e)
            {
                return new(texts, logged, e);
            }
        }
    }
}
