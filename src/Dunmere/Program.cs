namespace Dunmere;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["server", .. var serverArgs])
        {
            return Backend.BackendHttpServer.RunAsync(serverArgs, Console.Out).GetAwaiter().GetResult();
        }
        Console.WriteLine("dunmere: the game front end is not wired yet.");
        return 0;
    }
}
