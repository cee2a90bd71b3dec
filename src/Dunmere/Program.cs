namespace Dunmere;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("dunmere: the game front end is not wired yet.");
        return 0;
    }
}
