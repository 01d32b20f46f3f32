using System.Net;
using Server;
using Types;

namespace Qelo.Tests.App;

[Collection(ProcessCollection.Name)]
public sealed class DeviceRecordTests
{
    const string EmptyGroup = """{"Id":"","Access":"","Refresh":"","Expires":"0001-01-01T00:00:00"}""";

    [Fact]
    public void The_empty_token_group_has_its_json_text_form_and_reads_back()
    {
        var group = new AuthTokenGroup();

        Assert.Equal(EmptyGroup, group.ToString());
        Assert.Equal(EmptyGroup, Json<AuthTokenGroup>.Decode(group.ToString())!.ToString());
    }

    public static readonly TheoryData<AuthTokenGroup?, bool, bool> Groups = new()
    {
        { null, false, true },
        { new AuthTokenGroup(), false, true },
        { new AuthTokenGroup { Id = "i", Access = "a", Refresh = "" , Expires = DateTime.MaxValue }, false, false },
        { new AuthTokenGroup { Id = "i", Access = "a", Refresh = "r", Expires = DateTime.MaxValue }, true, false },
        { new AuthTokenGroup { Id = "i", Access = "a", Refresh = "r", Expires = DateTime.UtcNow.AddMinutes(-1) }, true, true },
        { new AuthTokenGroup { Id = null!, Access = "a", Refresh = "r", Expires = DateTime.MaxValue }, false, false },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void Token_groups_are_tested_for_validity_and_expiry(AuthTokenGroup? group, bool valid, bool expired)
    {
        Assert.Equal((valid, expired), (AuthManager.IsValid(group), AuthManager.IsExpired(group)));
    }

    [Fact]
    public void A_group_expiring_in_a_minute_has_not_expired()
    {
        Assert.False(AuthManager.IsExpired(new AuthTokenGroup { Expires = Time.Now.AddMinutes(1) }));
    }

    [Fact]
    public void Credentials_are_valid_only_when_complete()
    {
        var complete = new AwsCredentials { IdentityId = "id", AccessKeyId = "k", SecretKey = "s", SessionToken = "t" };

        Assert.True(AuthManager.IsValid(complete));
        Assert.False(AuthManager.IsValid(new AwsCredentials { IdentityId = "id", AccessKeyId = "k", SecretKey = "s" }));
        Assert.False(AuthManager.IsValid(new AwsCredentials()));
        Assert.False(AuthManager.IsValid((AwsCredentials?)null));
    }

    [Fact]
    public void The_credentials_text_masks_the_secret_parts()
    {
        var cred = new AwsCredentials { IdentityId = "id", AccessKeyId = "AKIA", SecretKey = "secret-key", SessionToken = "session-token" };

        string text = cred.ToString();

        Assert.Contains("\"AccessKeyId\":\"AKIA\"", text);
        Assert.DoesNotContain("secret-key", text);
        Assert.DoesNotContain("session-token", text);
        Assert.Equal("""{"IdentityId":null,"AccessKeyId":null,"SecretKey":null,"SessionToken":null,"Expiration":"0001-01-01T00:00:00"}""",
            new AwsCredentials().ToString());
    }

    [Fact]
    public void A_mesh_record_is_compact_json_in_declaration_order()
    {
        var device = new MeshDeviceInfo { Type = "phone", Id = "abc", HoldSent = true, PowerLevel = 0.5, Route = "local" };

        Assert.Equal(
            """{"Type":"phone","Id":"abc","Name":"","Code":"","State":"","DeviceHash":"","UserHash":"","HoldSent":true,"PowerState":"","PowerLevel":0.5,"Route":"local","BlueName":""}""",
            device.Encode());
        Assert.Equal(device.Encode(), device.ToString());
    }

    [Fact]
    public void A_mesh_record_decodes_with_defaults_for_missing_members()
    {
        var device = MeshDeviceInfo.Decode("""{"Id":"abc","Extra":1}""")!;

        Assert.Equal(("abc", "", false), (device.Id, device.Name, device.HoldSent));
        Assert.Null(MeshDeviceInfo.Decode("[1,2]"));
        Assert.Null(MeshDeviceInfo.Decode("not json"));
    }

    [Fact]
    public void An_advert_text_names_its_type_endpoint_name_and_meta()
    {
        var advert = new MessageAdvert { IpEp = new IPEndPoint(IPAddress.Parse("224.0.0.255"), 55001), Name = "Room \"1\"", Meta = "m" };

        Assert.Equal("""{"Type":"qEld","IpEp":"224.0.0.255:55001","Name":"Room \"1\"","Meta":"m"}""", advert.ToString());
    }
}
