namespace HoleDefence.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Hole Defence: the window arrives soon.");
        return 0;
    }
}
