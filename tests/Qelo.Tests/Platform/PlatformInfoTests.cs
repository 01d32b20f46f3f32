/*
 * Checks the facts PlatformInfo reports about the machine: a hashed identifier, the device model,
 * the system name and the version. Detect writes small imitations of the system files into a
 * temporary folder and passes their paths in, so the results do not depend on the machine running
 * the tests.
 */
using System.Security.Cryptography;
using System.Text;
using Qelo.Platform.Engine;

namespace Qelo.Tests.Platform;

public sealed class PlatformInfoTests : IDisposable
{
    const string MachineId = "4c4c4544004b4d1080375ac04f4e5a31";

    readonly string _folder = Directory.CreateTempSubdirectory("qelo-info-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    string Write(string name, string text)
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The first machine-id path does not exist, so each call also shows that the search moves on
    /// to the next one.
    /// </summary>
    PlatformInfo Detect(string? model = null, string product = "ThinkPad X1\n") =>
        PlatformInfo.Detect(model, "salt", [Path.Combine(_folder, "missing"), Write("machine-id", MachineId + "\n")],
            Write("product_name", product), Write("os-release", "NAME=\"Debian\"\nPRETTY_NAME=\"Debian GNU/Linux 12 (bookworm)\"\n"));

    [Fact]
    public void TheDeviceIdentifierIsASaltedHashOfTheMachineIdNeverTheIdItself()
    {
        PlatformInfo info = Detect();

        // The hash covers the salt, a newline and the id without the newline that ends its file,
        // written as lower-case hex.
        string expected = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("salt\n" + MachineId)));
        Assert.Equal(expected, info.DeviceUniqueIdentifier);
        Assert.DoesNotContain(MachineId, info.DeviceUniqueIdentifier);
        Assert.NotEqual(PlatformInfo.HashId(MachineId, "other salt"), info.DeviceUniqueIdentifier);
    }

    /// <summary>
    /// A firmware placeholder or an empty name counts as no model and gives the default; a model
    /// passed in wins over the file.
    /// </summary>
    [Theory]
    [InlineData(null, "ThinkPad X1\n", "ThinkPad X1")]
    [InlineData(null, "To Be Filled By O.E.M.\n", PlatformInfo.DefaultDeviceModel)]
    [InlineData(null, "", PlatformInfo.DefaultDeviceModel)]
    [InlineData("RayNeo X2", "ThinkPad X1\n", "RayNeo X2")]
    public void TheDeviceModelComesFromTheMachineUnlessOverridden(string? model, string product, string expected) =>
        Assert.Equal(expected, Detect(model, product).DeviceModel);

    [Fact]
    public void OsTextAndVersionAndType()
    {
        PlatformInfo info = Detect();

        // The name loses its quotes. What follows in the brackets is not fixed by the test's
        // files, so only the start is compared.
        Assert.StartsWith("Debian GNU/Linux 12 (bookworm) (", info.OperatingSystem);
        Assert.Equal("Desktop", info.DeviceType);
        Assert.DoesNotContain("+", info.Version);
        Assert.NotEmpty(info.Version);
    }
}
