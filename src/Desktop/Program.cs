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
        if (options.Check)
        {
            Console.Error.WriteLine("check: the content checker is not part of this build yet");
            return GameRunner.ExitFailed;
        }
        return GameRunner.Run(options, Console.Out, Console.Error);
    }
}
