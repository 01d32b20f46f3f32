/*
 * Starts the qelo-cloud program on a loopback port that is already in use, and checks that it ends
 * with exit code 1, nothing on its output and one line of error text.
 */
using System.Net;
using System.Net.Sockets;

namespace Qelo.Tests.Cloud;

/// <summary>The local account service's own program, qelo-cloud, as scripts/run starts it.</summary>
[Trait(OwnProcess.Trait, OwnProcess.Value)]
public sealed class LocalCloudProgramTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("qelo-cloud-program-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_port_another_program_holds_stops_the_service_with_one_line()
    {
        // Port 0 lets the system choose a free port; the listener holds it until the method ends.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;

        var (exitCode, output, error) = QeloProcess.RunCloud(["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", _folder], TimeSpan.FromSeconds(60));

        Assert.Equal(1, exitCode);
        Assert.Equal("", output);
        Assert.Equal("qelo-cloud: fail listen: port " + port + " is taken (another qelo-cloud?); give another with --port N\n", error);
    }
}
