/*
 * Exits with 2 when the arguments don't parse and 0 when help is asked for; otherwise the soak
 * run's result becomes the exit code.
 */
namespace Soak;

/// <summary>The soak's entry point: reads the options and plays.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        (SoakOptions? options, string? error) = SoakOptions.Parse(args);
        // Must come before the help check, which reads a property of the parsed options.
        if (options is null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(SoakOptions.Usage);
            return 0;
        }

        return SoakRun.Run(options, "dotnet run --project tools/Soak -c Release -- " + string.Join(' ', args));
    }
}
