using System.Runtime.CompilerServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Dunmere.Front.Tests;

/// <summary>
/// Several tests run the program side by side in this process while the browser driver starts.
/// The driver sets the console's encodings, which takes the console's lock and flushes and drops
/// its writers while a program thread writing to the console's own stream waits for that lock: the
/// whole run hung. Writers of our own over the standard handles are left alone by the encoding
/// setter and never reach for that lock.
/// </summary>
internal static class ConsoleWriters
{
    [ModuleInitializer]
    internal static void Replace()
    {
        Console.SetOut(Writer(1, Console.OpenStandardOutput));
        Console.SetError(Writer(2, Console.OpenStandardError));
    }

    private static TextWriter Writer(int descriptor, Func<Stream> console)
    {
        var stream = OperatingSystem.IsWindows()
            ? console()
            : new FileStream(new SafeFileHandle(descriptor, ownsHandle: false), FileAccess.Write, bufferSize: 1);
        return TextWriter.Synchronized(new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true });
    }
}
