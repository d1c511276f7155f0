/*
 * Turns the command line into options, then prints the parse error or the usage text, or runs a
 * GameHost, and returns the exit code.
 */
namespace Vorn.Game;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine("Vorn.Game: " + error);
            return GameHost.EXIT_USAGE;
        }
        if (options.Help)
        {
            Console.Out.Write(CommandLine.USAGE);
            return GameHost.EXIT_OK;
        }
        return new GameHost(options).Run();
    }
}
