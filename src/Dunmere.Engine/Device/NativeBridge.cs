namespace Dunmere.Engine.Device;

/// <summary>The phone's other apps, by package name.</summary>
public interface INativeBridge
{
    bool IsPackageInstalled(string package);

    /// <summary>Starts the package; false when it cannot be launched (not installed).</summary>
    bool LaunchPackage(string package);
}

/// <summary>A phone whose installed packages are configuration; launches are recorded.</summary>
public sealed class StandInNativeBridge : INativeBridge
{
    private readonly List<string> launched = [];
    private readonly List<string> queries = [];

    public StandInNativeBridge(IEnumerable<string>? installed = null)
    {
        InstalledPackages = new HashSet<string>(installed ?? [], StringComparer.Ordinal);
    }

    public ISet<string> InstalledPackages { get; }

    /// <summary>When set, every query and launch throws it, as a broken platform call would.</summary>
    public Exception? Failure { get; set; }

    /// <summary>Packages asked about, in order.</summary>
    public IReadOnlyList<string> Queries => queries;

    /// <summary>Packages really launched, in order.</summary>
    public IReadOnlyList<string> Launched => launched;

    public bool IsPackageInstalled(string package)
    {
        ArgumentNullException.ThrowIfNull(package);
        queries.Add(package);
        ThrowIfFailing();
        return InstalledPackages.Contains(package);
    }

    public bool LaunchPackage(string package)
    {
        ArgumentNullException.ThrowIfNull(package);
        ThrowIfFailing();
        if (!InstalledPackages.Contains(package))
        {
            return false;
        }
        launched.Add(package);
        return true;
    }

    private void ThrowIfFailing()
    {
        if (Failure is not null)
        {
            throw Failure;
        }
    }
}
