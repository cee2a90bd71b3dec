namespace Dunmere.Engine.Device;

public interface IAnalytics
{
    void StartTracking();
}

public sealed class StandInAnalytics : IAnalytics
{
    public int StartCount { get; private set; }

    public void StartTracking() => StartCount++;
}
