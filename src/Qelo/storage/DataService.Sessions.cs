using Types;

namespace Qelo;

// Sessions and their participants.
public sealed partial class DataService
{
    const string NameSeparator = "|||";

    // One row per matching SessionUser row. The names come from a distinct subquery: SQLite
    // refuses group_concat(DISTINCT x, separator).
    const string SessionHistorySql =
        "select s.\"Id\", s.\"Created\", s.\"End\", s.\"AudioSettings\", " +
        "(select group_concat(n.FullName, ?) from (select distinct u.\"FirstName\" || ' ' || u.\"LastName\" as FullName " +
        "from \"Transcription\" t join \"User\" u on u.\"Id\" = t.\"UserId\" where t.\"SessionId\" = s.\"Id\") n) as \"Users\", " +
        "(select t.\"Transcript\" from \"Transcription\" t where t.\"SessionId\" = s.\"Id\" order by t.\"Created\" desc limit 1) as \"LastMessage\", " +
        "(select t.\"SpeakerId\" from \"Transcription\" t where t.\"SessionId\" = s.\"Id\" order by t.\"Created\" desc limit 1) as \"LastMessageSpeakerId\", " +
        "(select p.\"ProfilePicture\" from \"Transcription\" t join \"User\" u on u.\"Id\" = t.\"UserId\" " +
        "join \"UserProfilePicture\" p on p.\"UserId\" = u.\"Id\" where t.\"SessionId\" = s.\"Id\" order by t.\"Created\" desc limit 1) as \"LastMessageUserPP\", " +
        "(select t.\"Color\" from \"Transcription\" t where t.\"SessionId\" = s.\"Id\" order by t.\"Created\" desc limit 1) as \"LastMessageColor\" " +
        "from \"Session\" s join \"SessionUser\" su on su.\"SessionId\" = s.\"Id\" where su.\"UserId\" = ?";

    /// <summary>Queues a running session (no end yet) and returns its record.</summary>
    public Session CreateSession(Guid sessionId, string sessionJson)
    {
        var session = new Session { Id = sessionId, Created = Time.Now, AudioSettings = sessionJson };
        Enqueue(connection => connection.Insert(session));
        return session;
    }

    public SessionUser CreateSessionUser(Guid sessionId, int userId)
    {
        var sessionUser = new SessionUser { Id = Guid.NewGuid(), SessionId = sessionId, UserId = userId };
        Enqueue(connection => connection.Insert(sessionUser));
        return sessionUser;
    }

    public Session? GetSessionWithId(Guid id) => Connection.Find<Session>(id);

    /// <summary>Queues every column of the record as it is now (the caller may go on changing it).</summary>
    public void UpdateSession(Session session)
    {
        var row = new Session { Id = session.Id, Created = session.Created, End = session.End, AudioSettings = session.AudioSettings };
        Enqueue(connection => connection.Update(row));
    }

    /// <summary>Queues the delete of the session row only; its participants, lines and pauses stay.</summary>
    public void DeleteSession(Guid id) => Enqueue(connection => connection.Delete<Session>(id));

    /// <summary>The sessions <paramref name="userId"/> takes part in, with who spoke and the last line.</summary>
    public List<ViewSessionDetails> GetSessionHistory(int userId) =>
        MiscUtil.TViewSessionDetailsBridgeEnumerator(Connection.Query<ViewSessionDetailsBridge>(SessionHistorySql, NameSeparator, userId));
}
