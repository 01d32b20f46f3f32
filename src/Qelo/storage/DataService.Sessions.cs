using Types;

namespace Qelo;

// Sessions and their participants.
public sealed partial class DataService
{
    const string NameSeparator = "|||";

    // One row per matching SessionUser row. Each part walks the user's lines once: a subquery per
    // session would scan every line of the store for each session, as no table has an index on
    // SessionId, and take minutes once there are thousands. The names come from a distinct
    // subquery: SQLite refuses group_concat(DISTINCT x, separator).
    const string SessionHistorySql =
        "with mine as (select s.\"Id\", s.\"Created\", s.\"End\", s.\"AudioSettings\" from \"Session\" s " +
        "join \"SessionUser\" su on su.\"SessionId\" = s.\"Id\" where su.\"UserId\" = ?), " +
        "lines as (select t.\"SessionId\", t.\"Transcript\", t.\"SpeakerId\", t.\"Color\", " +
        "row_number() over (partition by t.\"SessionId\" order by t.\"Created\" desc) as n " +
        "from \"Transcription\" t where t.\"SessionId\" in (select \"Id\" from mine)), " +
        "names as (select \"SessionId\", group_concat(FullName, ?) as \"Users\" from (select distinct t.\"SessionId\", " +
        "u.\"FirstName\" || ' ' || u.\"LastName\" as FullName from \"Transcription\" t join \"User\" u on u.\"Id\" = t.\"UserId\" " +
        "where t.\"SessionId\" in (select \"Id\" from mine)) group by \"SessionId\"), " +
        "pictures as (select t.\"SessionId\", p.\"ProfilePicture\", " +
        "row_number() over (partition by t.\"SessionId\" order by t.\"Created\" desc) as n " +
        "from \"Transcription\" t join \"User\" u on u.\"Id\" = t.\"UserId\" join \"UserProfilePicture\" p on p.\"UserId\" = u.\"Id\" " +
        "where t.\"SessionId\" in (select \"Id\" from mine)) " +
        "select m.\"Id\", m.\"Created\", m.\"End\", m.\"AudioSettings\", nm.\"Users\", l.\"Transcript\" as \"LastMessage\", " +
        "l.\"SpeakerId\" as \"LastMessageSpeakerId\", pp.\"ProfilePicture\" as \"LastMessageUserPP\", l.\"Color\" as \"LastMessageColor\" " +
        "from mine m left join names nm on nm.\"SessionId\" = m.\"Id\" left join lines l on l.\"SessionId\" = m.\"Id\" and l.n = 1 " +
        "left join pictures pp on pp.\"SessionId\" = m.\"Id\" and pp.n = 1";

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
        MiscUtil.TViewSessionDetailsBridgeEnumerator(Connection.Query<ViewSessionDetailsBridge>(SessionHistorySql, userId, NameSeparator));
}
