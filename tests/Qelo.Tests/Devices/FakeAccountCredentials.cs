using Qelo.FakeCloud;
using Types;

namespace Qelo.Tests.Devices;

static class FakeAccountCredentials
{
    /// <summary>The account's temporary credentials as sign-in would hold them; another secret signs wrongly.</summary>
    public static AwsCredentials Credentials(this FakeAwsAccount account, string? secret = null) => new()
    {
        IdentityId = "us-east-1:fake-identity",
        AccessKeyId = account.AccessKeyId,
        SecretKey = secret ?? account.SecretKey,
        SessionToken = account.SessionToken,
    };
}
