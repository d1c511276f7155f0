namespace Vorn.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Vorn");
        return 0;
    }
}
