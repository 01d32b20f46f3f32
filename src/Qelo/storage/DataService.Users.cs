using SQLite;
using Types;

namespace Qelo;

// Users, contacts, pictures and cloud identity links.
public sealed partial class DataService
{
    /// <summary>Stops the running session and signs out; installed at start by the session code.</summary>
    public static Action? Logout { get; set; }

    public User? GetUserWithId(int id) => Connection.Find<User>(id);

    /// <summary>The users whose id is in <paramref name="ids"/>, read when walked, in no particular order.</summary>
    public IEnumerable<User> GetUsersFromList(IEnumerable<int> ids) =>
        WhereIn<User, int>(Connection, "select * from \"User\" where \"Id\"", ids);

    /// <summary>The users that <paramref name="id"/>'s contact rows point to, each with the row's nickname.</summary>
    public List<Contact> GetContacts(int id) => Connection.Query<Contact>(
        "select u.\"Id\", u.\"FirstName\", u.\"LastName\", u.\"EmailAddress\", u.\"IsMuted\", u.\"Created\", f.\"Nickname\" " +
        "from \"User\" u join \"Friend\" f on u.\"Id\" = f.\"FriendId\" where f.\"UserId\" = ?", id);

    /// <summary>Queues a user with an empty picture, unless a user with that e-mail address exists.</summary>
    public void CreateUser(string firstName, string lastName, string emailAddress, bool isMuted) =>
        Enqueue(connection => CreateUserSync(connection, firstName, lastName, emailAddress, isMuted));

    void CreateUserSync(SQLiteConnection connection, string firstName, string lastName, string emailAddress, bool isMuted)
    {
        if (FindUserByEmail(connection, emailAddress) != null) return;
        var user = new User { FirstName = firstName, LastName = lastName, EmailAddress = emailAddress, IsMuted = isMuted, Created = Time.Now };
        connection.RunInTransaction(() =>
        {
            connection.Insert(user);
            connection.Insert(NewPicture(user.Id, []));
        });
        Log.T?.Log("Created user: " + emailAddress);
    }

    /// <summary>
    /// Queues a new user and a contact row from the signed-in user to it. Nothing is written for
    /// an empty e-mail address or one that a user has already.
    /// </summary>
    public void CreateUserAndFriend(string firstName, string lastName, string emailAddress, bool isMuted) =>
        Enqueue(connection =>
        {
            if (string.IsNullOrEmpty(emailAddress) || FindUserByEmail(connection, emailAddress) != null) return;
            var now = Time.Now;
            var user = new User { Created = now, FirstName = firstName, LastName = lastName, EmailAddress = emailAddress, IsMuted = isMuted };
            var friend = new Friend { Id = Guid.NewGuid(), UserId = AppState.UserId, Created = now };
            connection.RunInTransaction(() =>
            {
                connection.Insert(user);
                friend.FriendId = user.Id;
                connection.Insert(friend);
            });
        });

    public void UpdateUser(int id, string firstName, string lastName, string emailAddress, bool isMuted) =>
        Enqueue(connection => connection.Execute(
            "update \"User\" set \"FirstName\" = ?, \"LastName\" = ?, \"EmailAddress\" = ?, \"IsMuted\" = ? where \"Id\" = ?",
            firstName, lastName, emailAddress, isMuted, id));

    /// <summary>
    /// Queues the link of a signed-in cloud identity to a local user: to the user with that e-mail
    /// address, or to a new user, who then becomes the signed-in user. An identity already linked
    /// is left alone.
    /// </summary>
    public void CreateUserAws(string firstName, string lastName, string emailAddress, string userAuthId) =>
        Enqueue(connection =>
        {
            string d = "email(" + emailAddress + ") userAuth(" + userAuthId + ")";
            Log.A?.Log("CreateUserAws dequeue " + d);
            if (connection.Find<AWSUserMapping>(userAuthId) != null)
            {
                Log.A?.Log("CreateUserAws ignored " + d);
                return;
            }
            var found = FindUserByEmail(connection, emailAddress);
            if (found != null)
            {
                Log.A?.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "CreateUserAws found {0} userId({1})", d, found.Id));
                connection.Insert(new AWSUserMapping { AWSId = userAuthId, UserId = found.Id });
                return;
            }
            var user = new User { Created = Time.Now, FirstName = firstName, LastName = lastName, EmailAddress = emailAddress };
            connection.RunInTransaction(() =>
            {
                connection.Insert(user);
                connection.Insert(NewPicture(user.Id, []));
                connection.Insert(new AWSUserMapping { AWSId = userAuthId, UserId = user.Id });
            });
            AppState.UserId = user.Id;
            AppState.UserInfo = user;
        });

    public AWSUserMapping? GetAWSMatchingUser(string id) => Connection.Find<AWSUserMapping>(id);

    /// <summary>Queues a picture row; the returned record exists in the store once the writer has run.</summary>
    public UserProfilePicture CreateUserProfilePicture(int userId, byte[] profilePicture)
    {
        var picture = NewPicture(userId, profilePicture);
        Enqueue(connection => connection.Insert(picture));
        return picture;
    }

    /// <summary>The pictures of the users in <paramref name="ids"/>, read when walked, in no particular order.</summary>
    public IEnumerable<UserProfilePicture> GetUserProfilePictureFromList(IEnumerable<int> ids) =>
        WhereIn<UserProfilePicture, int>(Connection, "select * from \"UserProfilePicture\" where \"UserId\"", ids);

    /// <summary>
    /// Queues the sign-out and the emptying of every user table; settings and markers stay. The
    /// default user comes back at the next start.
    /// </summary>
    public void ForgetMe() =>
        Enqueue(connection =>
        {
            try
            {
                Logout?.Invoke();
            }
            catch (Exception ex)
            {
                // The user asked for the data to go; a failed sign-out must not keep it.
                Log.W?.Log("fail ForgetMe sign-out " + ex.Message);
            }
            DeleteUserTables(connection);
            CreateUserTables(connection);
        });

    static User? FindUserByEmail(SQLiteConnection connection, string emailAddress) =>
        connection.FindWithQuery<User>("select * from \"User\" where \"EmailAddress\" = ? limit 1", emailAddress);

    static UserProfilePicture NewPicture(int userId, byte[] bytes) =>
        new() { Id = Guid.NewGuid(), UserId = userId, ProfilePicture = bytes };
}
