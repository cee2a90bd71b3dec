using System.Runtime.CompilerServices;

namespace Dunmere.Backend.Tests;

/// <summary>
/// These tests host servers on PostgreSQL in this process, side by side, as the server program does
/// on its own: each call holds a pool thread through its round trips. Without the program's threads
/// up front, a busy run starved the pool and a loopback connect or a login waited past its timeout.
/// </summary>
internal static class PoolThreads
{
    [ModuleInitializer]
    internal static void HoldForRoundTrips() => BackendHttpServer.HoldThreadsForRoundTrips();
}
