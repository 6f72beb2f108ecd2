/*
 * Prints one line to the console and exits with code 0, ignoring its arguments.
 */
namespace RunwayRush.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Runway Rush: the window is not built yet.");
        return 0;
    }
}
