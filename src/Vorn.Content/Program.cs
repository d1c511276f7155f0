namespace Vorn.Content;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("the content build is not written yet");
        return 0;
    }
}
