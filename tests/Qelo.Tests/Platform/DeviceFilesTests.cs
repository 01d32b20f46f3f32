/*
 * Lays out imitation /sys folders under a temporary directory and checks what Battery.Read and
 * FfmpegCameras make of them. Supply writes one power supply as a folder of small text files,
 * while CamerasIn writes three video nodes and returns an FfmpegCameras pointed at them. The last
 * test also puts a shell script in ffmpeg's place, so the argument list, the size line on standard
 * error and the raw frames on standard output are checked without a camera. Battery.Folder is
 * static, so Dispose must put it back before the next test runs.
 */
using System.Diagnostics;
using Qelo.Platform.Devices;

namespace Qelo.Tests.Platform;

/// <summary>The battery and the cameras as Linux lists them, read from folders laid out as /sys lays them out, and a camera read through a stand-in for ffmpeg.</summary>
[Collection(ProcessCollection.Name)]
public sealed class DeviceFilesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case starts with an empty folder of
    /// its own.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("qelo-devices-").FullName;

    public void Dispose()
    {
        // Static state outlives this instance; left alone, it would point later tests at a deleted
        // folder.
        Battery.Folder = Battery.SupplyFolder;
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Ends each value with a newline, as the kernel does, so the reader has to cope with "42\n" as
    /// well as "42".
    /// </summary>
    void Supply(string name, params (string File, string Text)[] files)
    {
        string supply = Directory.CreateDirectory(Path.Combine(_folder, name)).FullName;
        foreach ((string file, string text) in files) File.WriteAllText(Path.Combine(supply, file), text + "\n");
    }

    [Theory]
    // supplies (name:type:capacity:status; "-" leaves a file out) → level and status
    [InlineData("", 1f, BatteryStatus.Charging)]                                  // a desktop on mains
    [InlineData("AC:Mains:-:-", 1f, BatteryStatus.Charging)]
    [InlineData("AC:Mains:-:-,BAT0:Battery:42:Discharging", 0.42f, BatteryStatus.Discharging)]
    [InlineData("BAT0:Battery:100:Full", 1f, BatteryStatus.Full)]
    [InlineData("BAT0:Battery:0:Not charging", 0f, BatteryStatus.NotCharging)]
    [InlineData("BAT0:Battery:-:Charging", -1f, BatteryStatus.Charging)]
    [InlineData("BAT0:Battery:55:Strange", 0.55f, BatteryStatus.Unknown)]
    public void TheBatteryIsTheFirstSupplyOfTypeBatteryAndWithoutOneTheMachineCharges(string supplies, float level, BatteryStatus status)
    {
        // Removing empty entries makes "" mean no supplies; otherwise it would yield one empty
        // entry and part[1] would be out of range.
        foreach (string supply in supplies.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] part = supply.Split(':');
            var files = new List<(string, string)> { ("type", part[1]) };
            if (part[2] != "-") files.Add(("capacity", part[2]));
            if (part[3] != "-") files.Add(("status", part[3]));
            Supply(part[0], [.. files]);
        }
        // With no supplies the folder does not exist at all, so that case covers a missing folder,
        // not an empty one.
        Battery.Folder = supplies.Length == 0 ? Path.Combine(_folder, "none") : _folder;

        // The level is the capacity over 100 (42 gives 0.42), -1 when a battery has no capacity
        // file, and 1 when there is no battery.
        Assert.Equal((level, status), Battery.Read());
    }

    /// <summary>
    /// Two nodes share the name "HD Webcam", with index 0 and 1, as one device with two nodes
    /// would; "USB Camera" has a single node. The "dev" folder is only named, not made.
    /// </summary>
    FfmpegCameras CamerasIn(string executable = "ffmpeg")
    {
        string sys = Directory.CreateDirectory(Path.Combine(_folder, "video4linux")).FullName;
        foreach ((string node, string index, string name) in new[] { ("video0", "0", "HD Webcam"), ("video1", "1", "HD Webcam"), ("video2", "0", "USB Camera") })
        {
            string entry = Directory.CreateDirectory(Path.Combine(sys, node)).FullName;
            File.WriteAllText(Path.Combine(entry, "index"), index + "\n");
            File.WriteAllText(Path.Combine(entry, "name"), name + "\n");
        }
        return new FfmpegCameras { Folder = sys, NodeFolder = Path.Combine(_folder, "dev"), Executable = executable };
    }

    [Fact]
    public void TheMachinesCamerasAreTheFirstNodeOfEachDeviceAndAnUnlistedOneDoesNotOpen()
    {
        FfmpegCameras cameras = CamerasIn();
        using var log = new LogCapture();

        // video1 is left out because its index is 1; video0 and video2 have index 0.
        Assert.Equal([new CameraDevice("HD Webcam", false), new CameraDevice("USB Camera", false)], cameras.Devices);
        Assert.Null(cameras.Open(new CameraDevice("Gone", false), 640, 480));
        Assert.True(log.Has("engine fail open camera (Gone): no such camera"));
        Assert.Empty(new FfmpegCameras { Folder = Path.Combine(_folder, "none") }.Devices);
    }

    /// <summary>
    /// In the first case the input is 1280x720 and the output 640x480, so taking the first size
    /// found would fail; the tag 0x32595559 is shaped like a size too and must not match. The
    /// second case has no output section, which gives 0 by 0.
    /// </summary>
    [Theory]
    [InlineData("Input #0, video4linux2,v4l2, from '/dev/video0':\n  Stream #0:0: Video: rawvideo (YUY2 / 0x32595559), yuyv422, 1280x720, 147456 kb/s, 10 fps\n"
        + "Output #0, rawvideo, to 'pipe:1':\n  Stream #0:0: Video: rawvideo (RGBA / 0x41424752), rgba(pc, progressive), 640x480, q=2-31, 98304 kb/s, 10 fps\n", 640, 480)]
    [InlineData("Input #0, video4linux2,v4l2, from '/dev/video0':\n  Stream #0:0: Video: rawvideo, yuyv422, 1280x720, 10 fps\n/dev/video0: Device or resource busy\n", 0, 0)]
    public async Task ThePictureSizeIsTakenFromTheOutputStream(string error, int width, int height)
    {
        (int w, int h, string last) = await FfmpegFeed.ReadSize(new StringReader(error));

        Assert.Equal((width, height), (w, h));
        Assert.NotEqual("", last);
    }

    [Fact]
    public void ACameraIsReadThroughFfmpegWithAnArgumentListAndItsFramesArriveAsPictures()
    {
        // Stands in for ffmpeg: notes its arguments, describes its output, then writes two 40 × 34 frames.
        string args = Path.Combine(_folder, "args");
        string script = Path.Combine(_folder, "ffmpeg");
        // A frame is 40 × 34 × 4 = 5440 bytes. The first is all 0 and the second all 255, so the
        // test can tell which one it was given. The sleep keeps the process alive after the
        // frames, so Stop is called while it still runs.
        File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\n' \"$@\" > '" + args + "'\n"
            + "echo \"Output #0, rawvideo, to 'pipe:1':\" >&2\n"
            + "echo '  Stream #0:0: Video: rawvideo (RGBA / 0x41424752), rgba, 40x34, q=2-31' >&2\n"
            + "head -c 5440 /dev/zero\nhead -c 5440 /dev/zero | tr '\\000' '\\377'\nsleep 30\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        FfmpegCameras cameras = CamerasIn(script);

        using ICameraFeed feed = cameras.Open(new CameraDevice("USB Camera", false), 1280, 720)!;
        feed.Play();
        // Frames arrive in the background, so the test polls; the limit turns a feed that never
        // delivers into a failed assertion instead of a hang.
        var waited = Stopwatch.StartNew();
        while (feed.FrameVersion < 2 && waited.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(10);

        // The size comes from the script's 40x34 line, not from the 1280 by 720 asked for, which
        // shows up only as -video_size.
        Assert.Equal((40, 34, 2L), (feed.Width, feed.Height, feed.FrameVersion));
        var picture = new byte[40 * 34 * 4];
        Assert.True(feed.CopyFrame(picture));
        // All 255 means the copy holds the second frame, the latest one.
        Assert.All(picture, b => Assert.Equal(255, b));
        // The script wrote one argument per line, so the lines compare directly with the list.
        // "USB Camera" has become video2 under NodeFolder.
        Assert.Equal(["-hide_banner", "-nostdin", "-nostats", "-loglevel", "info", "-f", "v4l2", "-video_size", "1280x720",
            "-i", Path.Combine(_folder, "dev", "video2"), "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"], File.ReadAllLines(args));
        feed.Stop();
        Assert.False(feed.IsPlaying);
    }
}
