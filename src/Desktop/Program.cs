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
        if (options.Check) return GameRunner.Check(options.CheckFolder, Console.Out);
        return GameRunner.Run(options, Console.Out, Console.Error);
    }
}
