namespace Dunmere.Engine;

/// <summary>
/// Replaces a file whole, so that a crash at any point finds the old text or all of the new one:
/// written beside it, put on the disk, then renamed over it. A rename can reach the disk before
/// the data it names, so the data goes first. The disk's two steps are kept apart so that a test
/// can watch their order.
/// </summary>
public class FileReplacer
{
    /// <summary>The real disk.</summary>
    public static readonly FileReplacer Disk = new();

    /// <summary>Replaces <paramref name="path"/> with what <paramref name="write"/> puts in a new file made with <paramref name="options"/>.</summary>
    public void Replace(string path, FileStreamOptions options, Action<FileStream> write)
    {
        var tmp = path + ".tmp";
        try
        {
            using (var file = new FileStream(tmp, options))
            {
                write(file);
                Sync(file);
            }
            Move(tmp, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk leaves the new file empty beside the old one, which still holds the last text.
            try
            {
                File.Delete(tmp);
            }
            catch (Exception gone) when (gone is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"{e.Message} (and the unfinished {tmp} could not be removed: {gone.Message})", e);
            }
            throw;
        }
    }

    /// <summary>Puts what was written to <paramref name="file"/> on the disk (fsync).</summary>
    protected virtual void Sync(FileStream file) => file.Flush(flushToDisk: true);

    /// <summary>Renames <paramref name="from"/> over <paramref name="to"/>.</summary>
    protected virtual void Move(string from, string to) => File.Move(from, to, overwrite: true);
}
