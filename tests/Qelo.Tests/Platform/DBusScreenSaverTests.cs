/*
 * Runs ScreenSaverInhibitor against a private D-Bus daemon, with FakeScreenSaver answering as the
 * desktop's service or with no service at all. KeepAwake starts work that goes on after it
 * returns, so a test awaits WhenIdle before it looks at the recorded calls or log lines. The fake
 * hands out a cookie for each Inhibit, and the same cookie must come back in UnInhibit.
 */
using Qelo.Platform.Devices;
using Qelo.Platform.Engine;
using Tmds.DBus.Protocol;

namespace Qelo.Tests.Platform;

[Collection(ProcessCollection.Name)]
public sealed class DBusScreenSaverTests
{
    /// <summary>
    /// Bounds each wait, so that a bus call that never finishes fails the test with a timeout and
    /// does not hang the run.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>The desktop's screen-saver service as far as the inhibit goes: it hands out cookies and keeps the holds.</summary>
    sealed class FakeScreenSaver : IPathMethodHandler
    {
        readonly object _gate = new();
        readonly List<string> _calls = [];
        /// <summary>
        /// Raised before use, so the first cookie is 101.
        /// </summary>
        uint _next = 100;

        public string Path => DBusScreenSaver.ObjectPath;

        public bool HandlesChildPaths => false;

        public List<string> Calls
        {
            // Returns a copy made under the lock, because a call may be handled on another thread
            // while the test reads the list.
            get { lock (_gate) return [.. _calls]; }
        }

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            Message request = context.Request;
            if (request.InterfaceAsString != DBusScreenSaver.InterfaceName)
            {
                context.ReplyUnknownMethodError();
                return default;
            }
            var reader = request.GetBodyReader();
            switch (request.MemberAsString)
            {
                case "Inhibit":
                {
                    // The operands are evaluated from left to right, which matches the order of
                    // the message body: first the application name, then the reason.
                    string call = "Inhibit " + reader.ReadString() + " (" + reader.ReadString() + ")";
                    uint cookie;
                    lock (_gate)
                    {
                        cookie = ++_next;
                        _calls.Add(call + " " + cookie);
                    }
                    // The signature u stands for one 32-bit unsigned integer, the type in which
                    // the cookie is read back in UnInhibit.
                    using var writer = context.CreateReplyWriter("u");
                    writer.WriteUInt32(cookie);
                    context.Reply(writer.CreateMessage());
                    break;
                }
                case "UnInhibit":
                {
                    uint cookie = reader.ReadUInt32();
                    lock (_gate) _calls.Add("UnInhibit " + cookie);
                    // A reply without a body still has to be sent, since the caller waits for it.
                    using var writer = context.CreateReplyWriter(null);
                    context.Reply(writer.CreateMessage());
                    break;
                }
                default:
                    context.ReplyUnknownMethodError();
                    break;
            }
            return default;
        }
    }

    static async Task<DBusConnection> ServeAsync(string address, FakeScreenSaver service)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        // The handler is in place before the name is requested, so a client that finds the service
        // by name also finds an object that answers. The caller owns the returned connection and
        // disposes it.
        connection.AddMethodHandler(service);
        await connection.RequestNameAsync(DBusScreenSaver.ServiceName);
        return connection;
    }

    [DBusFact]
    public async Task TheInhibitAndItsReleaseReachTheScreenSaverServiceOnTheBus()
    {
        using var bus = new PrivateBus();
        var service = new FakeScreenSaver();
        using var serving = await ServeAsync(bus.Address, service);
        var inhibitor = new ScreenSaverInhibitor("Qelo", () => DBusScreenSaver.ConnectAsync(bus.Address));

        inhibitor.KeepAwake(true);
        inhibitor.KeepAwake(true);
        await inhibitor.WhenIdle().WaitAsync(Limit);
        // Two KeepAwake(true) calls lead to a single Inhibit, so one release is enough to end the
        // hold.
        Assert.Equal(["Inhibit Qelo (Showing live captions) 101"], service.Calls);

        inhibitor.KeepAwake(false);
        await inhibitor.WhenIdle().WaitAsync(Limit);

        Assert.Equal(["Inhibit Qelo (Showing live captions) 101", "UnInhibit 101"], service.Calls);
    }

    [DBusFact]
    public async Task ABusWithoutAScreenSaverServiceGivesAFailureLine()
    {
        using var bus = new PrivateBus();
        var lines = new List<string>();
        void Record(string line)
        {
            // Other parts of the program write to the same log; only the screen wake lines count
            // here.
            if (line.StartsWith("screen wake ", StringComparison.Ordinal)) lock (lines) lines.Add(line);
        }
        DeviceLog.LineWritten += Record;
        try
        {
            // The bus itself can be reached, so connecting works and it is the Inhibit call that
            // fails, as the logged line says.
            var inhibitor = new ScreenSaverInhibitor("Qelo", () => DBusScreenSaver.ConnectAsync(bus.Address));

            inhibitor.KeepAwake(true);
            await inhibitor.WhenIdle().WaitAsync(Limit);

            lock (lines) Assert.StartsWith("screen wake fail Inhibit: ", Assert.Single(lines));
        }
        finally
        {
            DeviceLog.LineWritten -= Record;
        }
    }

    /// <summary>
    /// A plain Fact, as no daemon is needed: a null or empty address gives null without an
    /// exception.
    /// </summary>
    [Fact]
    public async Task NoAddressMeansNoBus()
    {
        Assert.Null(await DBusScreenSaver.ConnectAsync(null));
        Assert.Null(await DBusScreenSaver.ConnectAsync(""));
    }
}
