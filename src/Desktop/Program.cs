/*
 * Turns the command line into one action and returns that action's result as the process exit
 * code; the game itself runs only when no help, check, docs or new-level request has returned
 * first.
 */
namespace HoleDefence.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("run with --help for the switches");
            return GameRunner.ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return GameRunner.ExitOk;
        }
        // The order decides when switches are combined: check together with new-level runs only
        // the check.
        if (options.Check) return GameRunner.Check(options.CheckFolder, Console.Out, options.Strict);
        if (options.Docs) return DocsCommand.Run(options.DocsFile, Console.Out);
        if (options.NewLevel is { } level) return NewLevelCommand.Run(level, options.ContentDir, Console.Out);
        // The shader filter is case-sensitive, so an InvalidOperationException whose message lacks
        // lowercase "shader" leaves Main unhandled and keeps its stack trace.
        try
        {
            return GameRunner.Run(options, Console.Out, Console.Error);
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(e.Message);
            return GameRunner.ExitNoDisplay;
        }
        catch (InvalidOperationException e) when (e.Message.Contains("shader", StringComparison.Ordinal))
        {
            // the graphics driver could not build the drawing shaders: say so, not a stack trace
            Console.Error.WriteLine($"the window cannot draw: {e.Message}");
            return GameRunner.ExitFailed;
        }
    }
}
