/*
 * Runs the Bluetooth LE socket air as a blocking console command. Run reads the arguments from
 * left to right, so an early mistake returns 2 before a later --help is seen, and a repeated
 * option keeps its last value. Serve then starts the broker, holds the calling thread until a
 * signal arrives, and disposes the broker before returning 0.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Qelo.Platform.Devices;

namespace Qelo;

/// <summary>
/// `qelo bleair`: runs the socket air that lets qelo runs on one machine reach each other over
/// Bluetooth LE (the setting BleBackend=air), until it is interrupted or terminated.
/// </summary>
public static class BleAirCommand
{
    public const string Name = "bleair";

    /// <summary>
    /// PadRight binds tighter than +, so it pads just the option text to 32 columns and the
    /// descriptions line up.
    /// </summary>
    public static string Usage =>
        "usage: qelo " + Name + " [--socket PATH] [--mtu N]\n\n"
        + "  --socket PATH".PadRight(32) + "the socket to listen on (default " + BleAirBroker.DefaultSocketPath + ")\n"
        + "  --mtu N".PadRight(32) + "the largest ATT MTU a link negotiates, " + BleAir.DefaultMtu + " to " + BleAir.LargestMtu + " (default " + BleAir.LargestMtu + ")\n";

    /// <summary>Exit codes: 0 after an interrupt or a termination, 1 when the socket cannot be served, 2 for a bad command line.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        string path = BleAirBroker.DefaultSocketPath;
        int mtu = BleAir.LargestMtu;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == "--help")
            {
                Console.Out.Write(Usage);
                return 0;
            }
            if (arg is not ("--socket" or "--mtu") || i + 1 >= args.Count)
            {
                Console.Error.WriteLine("qelo " + Name + ": " + (arg is "--socket" or "--mtu" ? arg + " needs a value" : "unknown option " + arg));
                return 2;
            }
            // Moving i here consumes the value, so the loop does not read it as an option.
            string value = args[++i];
            // NumberStyles.None accepts digits alone, so "+185" or " 185" is refused like an
            // out-of-range number.
            if (arg == "--socket")
            {
                path = value;
            }
            else if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out mtu) || mtu is < BleAir.DefaultMtu or > BleAir.LargestMtu)
            {
                Console.Error.WriteLine("qelo " + Name + ": --mtu needs a number from " + BleAir.DefaultMtu + " to " + BleAir.LargestMtu);
                return 2;
            }
        }
        return Serve(path, mtu);
    }

    static int Serve(string path, int mtu)
    {
        var broker = new BleAirBroker(path, new BleAir(mtu), Console.Out.WriteLine);
        try
        {
            broker.Start();
        }
        catch (IOException e)
        {
            Console.Error.WriteLine("qelo " + Name + ": " + e.Message);
            return 1;
        }
        using var stop = new ManualResetEventSlim();
        void Stop(PosixSignalContext context)
        {
            // Cancel stops the signal's default action, which would end the process before the
            // broker is disposed.
            context.Cancel = true;
            stop.Set();
        }
        using (PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop))
        using (PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop))
        {
            Console.Out.WriteLine("bleair listening at " + path + ", links up to MTU " + mtu);
            stop.Wait();
        }
        // The handlers are already unregistered here, so a second signal during a slow disposal
        // gets its default action.
        broker.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Console.Out.WriteLine("bleair stopped");
        return 0;
    }
}
