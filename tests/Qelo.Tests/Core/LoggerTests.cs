/*
 * Checks how Logger builds its line header, which levels get through, and where an accepted line
 * goes. A level that is switched off yields null instead of a writer, so callers chain with a null
 * check. An accepted line goes to the device log, the remote queue or both, depending on two
 * settings. LoggingScope resets these settings, records the device lines and holds the pusher, so
 * the queue count stays as the test left it.
 */
namespace Qelo.Tests.Core;

[Collection(ProcessCollection.Name)]
public class LoggerTests
{
    [Theory]
    [InlineData("qelo", "WebServer", "", "qelo WebServer ")]
    [InlineData("", "WebServer", "", "WebServer ")]
    [InlineData("main.db", "DataService", "x", "main.db DataService x ")]
    [InlineData("", "Tag", "end", "Tag end ")]
    public void Header_joins_the_parts_that_are_not_empty(string prefix, string tag, string suffix, string header)
    {
        // The constructor takes the tag first, while the rows list the prefix first, in the order
        // of the header. The header ends in a space, so a message can be appended directly.
        Assert.Equal(header, new Logger(tag, prefix, suffix).Header);
    }

    [Theory]
    [InlineData("")]
    [InlineData("123")]
    [InlineData(" _-.")]
    public void A_tag_without_a_letter_is_refused(string tag)
    {
        var ex = Assert.Throws<ArgumentException>(() => new Logger(tag, "", ""));
        Assert.Equal("Logger tag(" + tag + ") failure regex [a-zA-Z]+.", ex.Message);
    }

    /// <summary>
    /// A level passes when it is at least the configured one, and -1 passes whatever is configured.
    /// Remote debug lowers the bar to 1: with LogLevel 3, level 1 then passes and 0 still does not.
    /// </summary>
    [Theory]
    [InlineData(3, false, 1, false)]
    [InlineData(3, false, 2, false)]
    [InlineData(3, false, 3, true)]
    [InlineData(3, false, 5, true)]
    [InlineData(3, false, -1, true)]
    [InlineData(6, false, 0, false)]
    [InlineData(6, false, 5, false)]
    [InlineData(6, false, -1, true)]
    [InlineData(3, true, 1, true)]
    [InlineData(3, true, 0, false)]
    [InlineData(0, false, 0, true)]
    public void Level_gate_follows_the_configured_level(int logLevel, bool remoteDebug, int level, bool passes)
    {
        using var scope = new LoggingScope();
        AppState.LogLevel = logLevel;
        AppState.RemoteDebug = remoteDebug;
        var log = new Logger("Gate");

        Assert.Equal(passes, log.Log(level) is not null);

        // The overload that takes text must follow the same gate as the one that returns a writer.
        log.Log(level, "line");
        Assert.Equal(passes ? ["qelo Gate line"] : Array.Empty<string>(), scope.Lines);
    }

    [Fact]
    public void Getters_map_to_their_levels()
    {
        using var scope = new LoggingScope();
        AppState.LogLevel = 3;
        var log = new Logger("Gate");

        Assert.Null(log.T);
        Assert.Null(log.Log());
        Assert.Null(log.D);
        Assert.Null(log.I);
        Assert.NotNull(log.W);
        Assert.NotNull(log.E);
        Assert.NotNull(log.C);
        Assert.NotNull(log.A);
    }

    [Fact]
    public void Bound_level_writes_chained_lines_at_its_level()
    {
        using var scope = new LoggingScope();
        var log = new Logger("Chain");

        log.W!.Log("one").Log(0, "two");

        Assert.Equal(["qelo Chain one", "qelo Chain two"], scope.Lines);
    }

    /// <summary>
    /// Levels from outside are forced into 0 to 5. That turns -1 into 0, so an outside caller
    /// cannot use the value that passes the gate at every setting.
    /// </summary>
    [Theory]
    [InlineData(int.MinValue, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    [InlineData(6, 5)]
    [InlineData(int.MaxValue, 5)]
    public void Outside_levels_are_clamped_to_trace_to_critical(int level, int clamped)
    {
        Assert.Equal(clamped, Logger.OutsideLevel(level));
    }

    [Fact]
    public void Line_breaks_cannot_forge_lines()
    {
        using var scope = new LoggingScope();
        var log = new Logger("Web");

        log.I!.Log("page says hi\nqelo StartupDuties forged\r\nend");

        // The expected text is a verbatim string, so \r and \n are visible backslash sequences
        // here and not real breaks. One call has to stay one device line and one queue entry.
        Assert.Equal([@"qelo Web page says hi\nqelo StartupDuties forged\r\nend"], scope.Lines);
        Assert.Equal(1, Logger.QueuedCount);
    }

    [Fact]
    public void Device_logging_off_leaves_the_line_only_in_the_remote_queue()
    {
        using var scope = new LoggingScope();
        AppState.EnableDeviceLogging = false;

        new Logger("Quiet").I!.Log("hello");

        Assert.Empty(scope.Lines);
        Assert.Equal(1, Logger.QueuedCount);
    }

    [Fact]
    public void Remote_logging_off_queues_nothing()
    {
        using var scope = new LoggingScope();
        AppState.EnableRemoteLogging = false;

        new Logger("Local").I!.Log("hello");

        Assert.Equal(["qelo Local hello"], scope.Lines);
        Assert.Equal(0, Logger.QueuedCount);
    }

    [Fact]
    public void The_queue_drops_lines_beyond_its_capacity()
    {
        using var scope = new LoggingScope();
        AppState.EnableDeviceLogging = false;
        var log = new Logger("Flood");

        // Writes one line more than the capacity. Nothing drains the held queue, so the count of
        // 1024 shows that the extra line was dropped without blocking or throwing.
        for (int i = 0; i <= Logger.MaxQueueSize; i++) log.I!.Log("line " + i);

        Assert.Equal(1024, Logger.QueuedCount);
    }
}
