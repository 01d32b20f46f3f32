using System.Globalization;

namespace Qelo.Tests.Core;

[Collection(ProcessCollection.Name)]
public sealed class ClickRouterTests : IDisposable
{
    const int StepMs = 20;

    readonly ClickRouter _router = new();
    readonly List<string> _raised = [];

    public ClickRouterTests()
    {
        _router.OnSingleClick += () => Raised("S");
        _router.OnDoubleClick += () => Raised("D");
        _router.OnTripleClick += () => Raised("T");
    }

    public void Dispose() => Time.SimuTime = 0;

    void Raised(string kind) => _raised.Add(kind + Time.SimuTick.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Runs fixed steps of 20 ms up to <paramref name="untilMs"/>. Each step advances the clock and
    /// calls Update; then the script's actions for that time run, as button callbacks arriving
    /// between steps would: d = down, u = up, t = TripleClick(), r = Reset(), each with its time in ms.
    /// </summary>
    string Run(string script, int untilMs)
    {
        var actions = script.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(a => (Kind: a[0], AtMs: int.Parse(a[1..], CultureInfo.InvariantCulture)))
            .ToList();
        for (int ms = 0; ms <= untilMs; ms += StepMs)
        {
            Time.SimuTime = ms / 1000.0;
            _router.Update();
            foreach (var (kind, _) in actions.Where(a => a.AtMs == ms))
            {
                switch (kind)
                {
                    case 'd': _router.ButtonDown(); break;
                    case 'u': _router.ButtonUp(); break;
                    case 't': _router.TripleClick(); break;
                    case 'r': _router.Reset(); break;
                }
            }
        }
        return string.Join(" ", _raised);
    }

    [Theory]
    // One tap: raised on the first step more than 0.5 s after the release (600 is exactly 0.5 s).
    [InlineData("d0 u100", "S620")]
    // Two releases 0.3 s apart.
    [InlineData("d0 u100 d300 u400", "D920")]
    // Five quick taps count as three.
    [InlineData("d0 u40 d80 u120 d160 u200 d240 u280 d320 u360", "T880")]
    // A press held 0.4 s counts from its release.
    [InlineData("d0 u400", "S920")]
    // A tap, then a press held 0.8 s: the first tap ends while the button is down, the release starts a new burst.
    [InlineData("d0 u100 d300 u1100", "S820 S1620")]
    // TripleClick raises at once and leaves the burst to end on its own.
    [InlineData("d0 u100 t200", "T200 S620")]
    // A press without a release never triggers.
    [InlineData("d0", "")]
    [InlineData("d0 u100 r200", "")]
    public void BurstsBecomeOneClick(string script, string raised)
    {
        Assert.Equal(raised, Run(script, 5000));
    }

    [Fact]
    public void ReleaseExactlyHalfASecondBeforeTheStepWaitsOneMoreStep()
    {
        Time.SimuTime = 1.3;
        _router.ButtonDown();
        _router.ButtonUp();

        Time.SimuTime = 1.8;
        _router.Update();
        Assert.Empty(_raised);

        Time.SimuTime = 1.82;
        _router.Update();
        Assert.Equal(["S1820"], _raised);
    }
}
