using Qelo.Tests.App;
using Types;

namespace Qelo.Tests.Page;

/// <summary>The page's account and devices card: what the sign-in state reads, and a device paired before paired again.</summary>
[Collection(ProcessCollection.Name)]
public sealed class PageAccountTests : IDisposable
{
    readonly PageRun _run = new();

    public void Dispose() => _run.Dispose();

    string SignInState => _run.Eval<string>("document.querySelector('#signin').dataset.state ?? ''");

    [Fact]
    public void Never_signed_in_reads_as_signed_out_and_only_a_held_sign_in_as_expired()
    {
        _run.Open(_run.Home + "#devices");
        _run.Shows("#link-state[data-state=connected]");
        _run.WaitFor("document.querySelector('#signin').dataset.state !== undefined");
        string fresh = SignInState;

        AppState.AwsAuth = new AuthTokenGroup { Id = "id-token", Access = "access-token", Refresh = "", Expires = DateTime.UtcNow.AddHours(-1) };
        AppState.TheWebServer!.PushLogin("test");
        _run.WaitFor("document.querySelector('#signin').dataset.state === 'expired'");

        Assert.Equal("signedOut", fresh);
        Assert.Equal("Your sign-in has expired", _run.Text("#signin-state"));
    }

    [Fact]
    public void A_device_paired_before_pairs_again_with_its_current_code_from_its_button()
    {
        var pairing = new StubPairManager();
        AppState.ThePairManager = pairing;
        _run.Open(_run.Home + "#devices");
        _run.Shows("#link-state[data-state=connected]");

        AppState.MeshDevicesKnown = [new MeshDeviceInfo { Id = "dffca3", Name = "RayNeo X2", Code = "K7Q2XZ", State = "active", Route = "known" }];
        _run.Shows("#devices li[data-route=known] button");
        _run.Until(_run.Page.EvaluateExpressionAsync("[...document.querySelectorAll('#devices li[data-route=known] button')].find(b => b.textContent === 'Pair again').click()"));
        _run.Until(() => !pairing.Pairings.IsEmpty);

        Assert.Equal([("dffca3", "K7Q2XZ")], pairing.Pairings);
    }
}
