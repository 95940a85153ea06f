namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Arena: the game scene is not built yet.");
        return 0;
    }
}
