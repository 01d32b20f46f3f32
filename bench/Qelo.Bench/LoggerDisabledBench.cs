namespace Qelo.Bench;

/// <summary>Asking a logger for a disabled level must cost a comparison and allocate nothing.</summary>
static class LoggerDisabledBench
{
    const int Calls = 10_000;

    public static int Run(string[] args)
    {
        AppState.LogLevel = 3;
        AppState.RemoteDebug = false;
        var log = new Logger("Bench");

        int written = Ask(log); // warm up: the first calls may allocate once (statics, JIT)
        long before = GC.GetAllocatedBytesForCurrentThread();
        written += Ask(log);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Console.WriteLine($"logger-disabled: {Calls} calls, {allocated} bytes allocated, {written} lines written");
        return allocated == 0 && written == 0 ? 0 : 1;
    }

    static int Ask(Logger log)
    {
        int written = 0;
        for (int i = 0; i < Calls; i++)
        {
            if (log.D is { } d)
            {
                d.Log("never formatted " + i);
                written++;
            }
        }
        return written;
    }
}
