/*
 * Runs the app on the console's streams and returns its exit code.
 */
namespace Korvane.App;

public static class Program
{
    public static int Main(string[] args) => KorvaneApp.Run(args, Console.Out, Console.Error, startupProfile: true);
}
