using System.Globalization;
using Qelo.Cloud;

// qelo-cloud [--port N] [--data-dir DIR]: the local account service on 127.0.0.1 until stopped.
int port = CloudOptions.DefaultPort;
string? dataDir = null;
for (int i = 0; i < args.Length; i++)
{
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is > 0 and < 65536:
            port = p;
            i++;
            break;
        case "--data-dir" when !string.IsNullOrEmpty(value):
            dataDir = value;
            i++;
            break;
        default:
            Console.Error.WriteLine("qelo-cloud: bad option " + args[i] + " (use --port N and --data-dir DIR)");
            return 2;
    }
}
dataDir ??= Path.Combine(
    Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg)
        ? xdg
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"),
    "qelo-cloud");

CloudHost host;
try
{
    host = await CloudHost.StartAsync(new CloudOptions { DataDirectory = dataDir, Port = port });
}
catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
{
    Console.Error.WriteLine("qelo-cloud: fail listen: port " + port.ToString(CultureInfo.InvariantCulture) + " is taken (another qelo-cloud?); give another with --port N");
    return 1;
}
await using (host)
{
    Console.WriteLine("qelo-cloud listening on " + host.BaseAddress + " with its data in " + Path.GetFullPath(dataDir));
    await host.WaitForShutdownAsync();
}
return 0;
