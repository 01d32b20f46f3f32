/*
 * Checks the user, contact and cloud identity operations of a DataService, and the forgetting of a
 * user. Opening the store already makes user 1 with a profile picture, which the expected counts
 * and ids include. Operations that create or change users run later on the writer, so tests flush
 * before they look at rows or at AppState. The signed-in user in AppState is shared by the
 * process, and TempStore clears it on dispose.
 */
using Qelo;
using Types;

namespace Qelo.Tests.Storage;

[Collection(ProcessCollection.Name)]
public sealed class UserOperationsTests : IDisposable
{
    readonly TempStore _store = new();
    readonly DataService _db;

    public UserOperationsTests()
    {
        _db = _store.Open();
        TempStore.Flush(_db);
    }

    public void Dispose() => _store.Dispose();

    /// <summary>
    /// Flushes before it returns, because the id is filled in by the insert and callers use it at
    /// once.
    /// </summary>
    User AddUser(string first, string last, string email, bool muted = false)
    {
        var user = new User { FirstName = first, LastName = last, EmailAddress = email, IsMuted = muted, Created = Time.Now };
        _db.Enqueue(c => c.Insert(user));
        TempStore.Flush(_db);
        return user;
    }

    [Fact]
    public void GetUserWithIdFindsTheRowOrNothing()
    {
        Assert.Equal("Qelo", _db.GetUserWithId(1)!.FirstName);
        Assert.Null(_db.GetUserWithId(99));
    }

    [Fact]
    public void ListLookupsTakeIdsBeyondTheParameterLimit()
    {
        var ann = AddUser("Ann", "Lee", "ann@example.org");
        _db.CreateUserProfilePicture(ann.Id, [7]);
        TempStore.Flush(_db);
        // Ids 1 to 40,000 are more than the 32,766 parameters SQLite by default allows in a
        // statement. Only two of them belong to a user.
        var ids = Enumerable.Range(1, 40_000).ToList();

        Assert.Equal([1, ann.Id], _db.GetUsersFromList(ids).Select(u => u.Id).Order());
        Assert.Equal([1, ann.Id], _db.GetUserProfilePictureFromList(ids).Select(p => p.UserId).Order());
    }

    [Fact]
    public void ListLookupsOfNothingGiveNothing()
    {
        Assert.Empty(_db.GetUsersFromList([]));
        Assert.Empty(_db.GetUserProfilePictureFromList([]));
    }

    [Fact]
    public void ListLookupsReadWhenWalkedAndCountARepeatedIdOnce()
    {
        // Nothing is read yet. Bo is added afterwards and takes id 2, so he is found when the
        // sequence is walked, and user 1 comes once although the id is given twice.
        var users = _db.GetUsersFromList([1, 1, 2]);
        var bo = AddUser("Bo", "Ko", "bo@example.org");

        Assert.Equal([1, bo.Id], users.Select(u => u.Id).Order());
    }

    [Fact]
    public void GetContactsListsTheUsersAContactRowPointsTo()
    {
        // Set before the contact is created, since the contact row is written for the user signed
        // in when the action runs.
        AppState.UserId = 1;
        _db.CreateUserAndFriend("Ann", "Lee", "ann@example.org", true);
        TempStore.Flush(_db);
        // Needs no condition, as there is just one contact row in this store.
        _db.Enqueue(c => c.Execute("update \"Friend\" set \"Nickname\" = ?", "Annie"));
        TempStore.Flush(_db);

        var contact = Assert.Single(_db.GetContacts(1));
        Assert.Equal(("Ann", "Lee", "ann@example.org", true, "Annie"), (contact.FirstName, contact.LastName, contact.EmailAddress, contact.IsMuted, contact.Nickname));
        // A contact row points one way: user 1 has Ann as a contact, but she does not get user 1
        // in return.
        Assert.Empty(_db.GetContacts(contact.Id));
    }

    [Fact]
    public void CreateUserAndFriendWritesOnceAndNeverForAnEmptyAddress()
    {
        using var gate = new ManualResetEventSlim();
        // Holds the writer so that all three calls are queued before the first one runs. The
        // second then has to notice the address stored by the first.
        _db.Enqueue(() => gate.Wait());
        _db.CreateUserAndFriend("Ann", "Lee", "ann@example.org", false);
        _db.CreateUserAndFriend("Ann", "Lee", "ann@example.org", false);
        _db.CreateUserAndFriend("Bo", "Ko", "", false);
        // The contact belongs to whoever is signed in when the action runs, not when it is queued.
        AppState.UserId = 5;
        gate.Set();
        TempStore.Flush(_db);

        var ann = _db.Connection.FindWithQuery<User>("select * from \"User\" where \"EmailAddress\" = ?", "ann@example.org")!;
        var friend = Assert.Single(_db.Connection.Query<Friend>("select * from \"Friend\""));
        Assert.Equal((5, ann.Id, (string?)null, (string?)null), (friend.UserId, friend.FriendId, friend.Context, friend.Nickname));
        // User 1 from opening and Ann: the repeated address and the empty one added nobody.
        Assert.Equal(2, _db.Connection.ExecuteScalar<int>("select count(*) from \"User\""));
        // The one picture is that of user 1; a user created as a contact gets none.
        Assert.Equal(1, _db.Connection.ExecuteScalar<int>("select count(*) from \"UserProfilePicture\""));
    }

    [Fact]
    public void UpdateUserChangesEverythingButCreated()
    {
        var ann = AddUser("Ann", "Lee", "ann@example.org");
        _db.UpdateUser(ann.Id, "Anna", "Lees", "anna@example.org", true);
        // No user has id 99. The update passes without an error and, as the last check shows, does
        // not create the row.
        _db.UpdateUser(99, "No", "One", "none@example.org", false);
        TempStore.Flush(_db);

        var back = _db.GetUserWithId(ann.Id)!;
        Assert.Equal(("Anna", "Lees", "anna@example.org", true, ann.Created), (back.FirstName, back.LastName, back.EmailAddress, back.IsMuted, back.Created));
        Assert.Null(_db.GetUserWithId(99));
    }

    [Fact]
    public void CreateUserAwsForANewIdentityMakesTheSignedInUser()
    {
        _db.CreateUserAws("Cy", "Do", "cy@example.org", "cloud-1");
        TempStore.Flush(_db);

        var mapping = _db.GetAWSMatchingUser("cloud-1")!;
        var user = _db.GetUserWithId(mapping.UserId)!;
        Assert.Equal(("Cy", "cy@example.org", false), (user.FirstName, user.EmailAddress, user.IsMuted));
        // The signed-in user is set by the queued action and not by the call, so this holds only
        // after the flush.
        Assert.Equal(user.Id, AppState.UserId);
        Assert.Equal(user.Id, AppState.UserInfo!.Id);
        Assert.Single(_db.GetUserProfilePictureFromList([user.Id]));
        Assert.Null(_db.GetAWSMatchingUser("cloud-2"));
    }

    [Fact]
    public void CreateUserAwsLinksAnExistingAddressAndIgnoresALinkedIdentity()
    {
        using var log = new LogCapture();
        var ann = AddUser("Ann", "Lee", "ann@example.org");
        _db.CreateUserAws("Ann", "Lee", "ann@example.org", "cloud-1");
        // The identity decides before the address does: cloud-1 is already linked to Ann, so the
        // new name and address are dropped with a log line.
        _db.CreateUserAws("Other", "Name", "other@example.org", "cloud-1");
        TempStore.Flush(_db);

        Assert.Equal(ann.Id, _db.GetAWSMatchingUser("cloud-1")!.UserId);
        // Linking an identity to a known address leaves AppState alone, unlike the creation of a
        // new user.
        Assert.Equal(0, AppState.UserId);
        Assert.Equal(2, _db.Connection.ExecuteScalar<int>("select count(*) from \"User\""));
        Assert.Equal(1, log.Count("CreateUserAws ignored email(other@example.org) userAuth(cloud-1)"));
    }

    [Fact]
    public void ForgetMeSignsOutEmptiesTheUserTablesAndKeepsSettingsAndMarkers()
    {
        int signOuts = 0;
        DataService.Logout = () => signOuts++;
        _db.InsertSettings([new Setting { Name = "LogLevel", Type = "Int32", Value = "2" }]);
        _db.SetMarker("once");
        _db.CreateSession(Guid.NewGuid(), "{}");
        _db.ForgetMe();
        // Queued behind the forgetting, so it lands in the emptied table. It gets id 1, which
        // shows that user ids start over, while settings ids keep growing after a delete.
        _db.Enqueue(c => c.Insert(new User { FirstName = "Next" }));
        TempStore.Flush(_db);

        Assert.Equal(1, signOuts);
        Assert.Equal("Next", _db.GetUserWithId(1)!.FirstName);
        Assert.Equal(0, _db.Connection.ExecuteScalar<int>("select count(*) from \"Session\""));
        Assert.Equal(0, _db.Connection.ExecuteScalar<int>("select count(*) from \"UserProfilePicture\""));
        Assert.Equal("2", _db.SelectSetting("LogLevel"));
        Assert.NotNull(_db.GetMarker("once"));
    }

    [Fact]
    public void ForgetMeForgetsEvenWhenTheSignOutFails()
    {
        // The exception must not end the action early, or the user rows would stay.
        DataService.Logout = () => throw new InvalidOperationException("offline");
        _db.ForgetMe();
        TempStore.Flush(_db);

        Assert.Equal(0, _db.Connection.ExecuteScalar<int>("select count(*) from \"User\""));
    }
}
