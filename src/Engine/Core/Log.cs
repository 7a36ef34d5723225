namespace HoleDefence.Engine;

/// <summary>Plain text log lines, without levels. The host decides where they go.</summary>
public static class Log
{
    public static void Write(string line) => EngineContext.Current.WriteLog(line);

    public static void Write(object? value) => Write(value?.ToString() ?? "Null");
}
