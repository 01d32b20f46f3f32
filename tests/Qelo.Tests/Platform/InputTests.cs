/*
 * Checks the three ways into EngineInput: timed presses handed to the host, their "kind@seconds"
 * text form, and the pointer. The host test subscribes to the events, steps through 3 s of engine
 * time and compares an ordered list of what fired and when. The other tests call the parser and
 * MovePointer directly.
 */
using System.Numerics;
using Qelo.Platform.Engine;

namespace Qelo.Tests.Platform;

[Collection(ProcessCollection.Name)]
public sealed class InputTests
{
    [Fact]
    public void InjectedPressesArriveAtTheirEngineTimesOnTheMainThread()
    {
        // Listed out of order on purpose: they must fire by time, and the two at 2.0 in the order
        // given here.
        InputPress[] presses =
        [
            new(PressKind.Double, 2.0),
            new(PressKind.Button, 1.0),
            new(PressKind.Triple, 2.0),
            new(PressKind.Single, 0.5),
        ];
        using var test = new TestHost(new HostOptions { ApplicationName = "Qelo", Presses = presses });
        var seen = new List<string>();
        int mainThread = Environment.CurrentManagedThreadId;
        void Note(string what)
        {
            // A failed check throws before seen.Add, so the entry would be missing from the final
            // comparison as well.
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            Assert.True(EngineTime.InFixedStep);
            seen.Add(what + "@" + EngineTime.FixedTime.ToString("F2", System.Globalization.CultureInfo.InvariantCulture));
        }
        EngineInput.ButtonDown += () => Note("down");
        EngineInput.ButtonUp += () => Note("up");
        EngineInput.Tap += count => Note("tap" + count);

        test.Host.Step(150);

        // A button press is two events, with the release 0.10 s after the press; taps are a single
        // event.
        Assert.Equal(["tap1@0.50", "down@1.00", "up@1.10", "tap2@2.00", "tap3@2.00"], seen);
        Assert.False(EngineInput.ButtonHeld);
    }

    [Theory]
    [InlineData("button@1.5", PressKind.Button, 1.5)]
    [InlineData("single@0", PressKind.Single, 0)]
    [InlineData("double@2", PressKind.Double, 2)]
    [InlineData("triple@10.25", PressKind.Triple, 10.25)]
    [InlineData("camera@1", PressKind.Camera, 1)]
    [InlineData("cycle@2.5", PressKind.Cycle, 2.5)]
    public void PressesParse(string text, PressKind kind, double seconds)
    {
        Assert.True(InputPress.TryParse(text, out InputPress press));
        Assert.Equal(new InputPress(kind, seconds), press);
    }

    /// <summary>
    /// Refused are a missing, negative or non-finite time, an unknown or empty kind, and a kind in
    /// the wrong case.
    /// </summary>
    [Theory]
    [InlineData("button")]
    [InlineData("button@")]
    [InlineData("button@-1")]
    [InlineData("button@NaN")]
    [InlineData("quad@1")]
    [InlineData("Button@1")]
    [InlineData("@1")]
    public void BadPressesAreRefused(string text) => Assert.False(InputPress.TryParse(text, out _));

    [Fact]
    public void ThePointerStandsInForTheHead()
    {
        using var test = new TestHost();
        EngineInput.MovePointer(new Vector2(640, 360), new Vector2(1280, 720));
        Assert.Equal(Vector2.Zero, EngineInput.HeadAngles);
        EngineInput.MovePointer(new Vector2(1280, 0), new Vector2(1280, 720));
        // The middle of the window is straight ahead. The top right corner gives 45 and 30, so y
        // grows upwards although pointer coordinates grow downwards.
        Assert.Equal(new Vector2(45, 30), EngineInput.HeadAngles);
    }
}
