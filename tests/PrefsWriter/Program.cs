using HoleDefence.Engine;

namespace HoleDefence.PrefsWriter;

/// <summary>
/// <c>HoleDefence.PrefsWriter FILE</c>: opens the preferences file, prints <c>ready N</c> with the
/// step it holds, then saves step N+1, N+2, ... printing <c>saved K</c> after each save returns,
/// until it is killed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: HoleDefence.PrefsWriter FILE");
            return 2;
        }
        var store = new FilePreferencesStore(args[0], Console.Error.WriteLine) { WriteOnBackgroundThread = false };
        int step = store.GetInt(SaveStates.StepKey);
        var output = Console.Out;
        output.WriteLine($"ready {step}");
        output.Flush();
        while (true)
        {
            step++;
            SaveStates.Apply(store, step);
            if (!store.TrySave())
            {
                Console.Error.WriteLine($"save {step} failed");
                return 1;
            }
            output.WriteLine($"saved {step}");
            output.Flush();
        }
    }
}
