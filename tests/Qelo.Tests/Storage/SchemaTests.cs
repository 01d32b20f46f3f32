/*
 * Pins the layout of the main database file, as it has to stay readable for files already on disk.
 * Tables lists each table with its columns and drives both the column check and the check of
 * creation order, so a change to a stored type has to be made there too. Other tests read raw
 * values to fix how ids, dates, enums and nulls are stored, and open a handmade older file to see
 * it upgraded without loss. Schema and rows are read back through a handle's connection, after a
 * flush where writes were queued.
 */
using Qelo;
using SQLite;
using Types;

namespace Qelo.Tests.Storage;

[Collection(ProcessCollection.Name)]
public sealed class SchemaTests : IDisposable
{
    readonly TempStore _store = new();

    public void Dispose() => _store.Dispose();

    sealed class ColumnInfo
    {
        public string name { get; set; } = "";
        public string type { get; set; } = "";
        public int notnull { get; set; }
        public int pk { get; set; }
    }

    // Columns in order: name, declared type (SQLite reports some in upper case), and "pk" for the
    // key, which alone is not null.
    public static TheoryData<string, string> Tables => new()
    {
        { "Marker", "Key varchar pk, Last bigint" },
        { "Setting", "Id integer pk, Name varchar, Type varchar, Value varchar" },
        { "User", "Id integer pk, FirstName varchar, LastName varchar, EmailAddress varchar, IsMuted integer, Created bigint" },
        { "Configuration", "Id varchar(36) pk, SessionId varchar(36)" },
        { "Experiment", "Id varchar(36) pk, SessionId varchar(36), Created bigint" },
        { "Friend", "Id varchar(36) pk, UserId integer, FriendId integer, Created bigint, Context varchar, Nickname varchar" },
        { "Session", "Id varchar(36) pk, Created bigint, End bigint, AudioSettings varchar" },
        { "SessionUser", "Id varchar(36) pk, SessionId varchar(36), UserId integer" },
        { "UserProfilePicture", "Id varchar(36) pk, UserId integer, ProfilePicture blob" },
        { "Transcription", "Id varchar(36) pk, SessionId varchar(36), UserId integer, SpeakerId varchar, Transcript varchar, Color varchar, Created bigint, StartTime float, EndTime float, LanguageCode varchar" },
        { "TranscriptionBreak", "Id varchar(36) pk, UserId integer, SessionId varchar(36), LastTranscriptId varchar(36), Status integer, Created bigint" },
        { "AWSUserMapping", "AWSId varchar pk, UserId integer" },
        { "Translation", "Id varchar(36) pk, TranscriptionId varchar(36), Origin varchar, LangCode varchar, Text varchar, Created bigint" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void EachTableHasItsColumnsInFieldOrder(string table, string columns)
    {
        var db = _store.Open();
        var info = db.Connection.Query<ColumnInfo>("select * from pragma_table_info(?)", table);

        // Adds a suffix when "not null" and "is key" disagree, which no expected text contains. A
        // key declared without not null would read "Key varchar pk notnull-mismatch" and fail with
        // the reason visible.
        var actual = info.Select(c => c.name + " " + c.type.ToLowerInvariant() + (c.pk == 1 ? " pk" : "") + (c.notnull == 1 != (c.pk == 1) ? " notnull-mismatch" : ""));
        Assert.Equal(columns.Split(", "), actual);
    }

    [Fact]
    public void TablesAreCreatedInOrderAndTheKeyIsDeclaredLikeThis()
    {
        var db = _store.Open();

        // In a new file the rowids of sqlite_master follow creation, so a new table must stand in
        // Tables at the place where it is created. The sqlite_sequence table is left out because
        // SQLite adds it itself for autoincrement keys.
        var names = db.Connection.QueryScalars<string>("select name from sqlite_master where type = 'table' and name <> 'sqlite_sequence' order by rowid");
        Assert.Equal(Tables.Select(row => (string)row[0]), names);
        string userSql = db.Connection.ExecuteScalar<string>("select sql from sqlite_master where name = 'User'");
        // SQLite keeps the text of the create statement, so even the blank before the comma is
        // part of what is compared.
        Assert.Contains("\"Id\" integer primary key autoincrement not null ,", userSql);
        // The text keys get automatic indexes with this name prefix. Beyond those the main file
        // has none.
        Assert.Equal(0, db.Connection.ExecuteScalar<int>("select count(*) from sqlite_master where type = 'index' and name not like 'sqlite_autoindex%'"));
    }

    [Fact]
    public void ValuesAreStoredInTheirPlainForms()
    {
        var db = _store.Open();
        var id = Guid.NewGuid();
        var local = new DateTime(2024, 3, 5, 7, 8, 9, DateTimeKind.Local);
        // Same clock reading as the local value but another kind. Both must be stored with their
        // ticks unchanged; a conversion to one zone would shift one of them wherever local time
        // differs from UTC.
        var utc = new DateTime(2024, 3, 5, 7, 8, 9, DateTimeKind.Utc);
        db.Enqueue(c => c.Insert(new TranscriptionBreak { Id = id, Status = TranscriptionBreakStatus.Resume, Created = local }));
        db.Enqueue(c => c.Insert(new User { IsMuted = true, Created = utc }));
        TempStore.Flush(db);

        // The aliases match the properties of RawBreak, and typeof gives SQLite's own storage
        // class: the id is text in lower case with hyphens, 36 characters long, and a missing id
        // is a real null and not an empty text.
        var row = db.Connection.Query<RawBreak>("select \"Id\" as Text, typeof(\"Id\") as Kind, \"Created\" as Ticks, \"Status\" as Number, typeof(\"LastTranscriptId\") as NullKind from \"TranscriptionBreak\"").Single();
        Assert.Equal((id.ToString("D"), "text", local.Ticks, 1L, "null"), (row.Text, row.Kind, row.Ticks, row.Number, row.NullKind));
        Assert.Equal(36, row.Text!.Length);
        Assert.Equal(row.Text, row.Text.ToLowerInvariant());
        // The default user is not muted, so this condition picks out the row inserted above.
        Assert.Equal(utc.Ticks, db.Connection.ExecuteScalar<long>("select \"Created\" from \"User\" where \"IsMuted\" = 1"));

        var back = db.Connection.Find<TranscriptionBreak>(id)!;
        Assert.Equal((local.Ticks, (Guid?)null, TranscriptionBreakStatus.Resume), (back.Created.Ticks, back.LastTranscriptId, back.Status));
    }

    /// <summary>
    /// Uses plain strings and numbers so that the stored values arrive without being turned back
    /// into Guid, DateTime or enum.
    /// </summary>
    sealed class RawBreak
    {
        public string? Text { get; set; }
        public string? Kind { get; set; }
        public long Ticks { get; set; }
        public long Number { get; set; }
        public string? NullKind { get; set; }
    }

    [Fact]
    public void AnOlderFileGainsMissingColumnsAndKeepsItsRows()
    {
        // SQLite creates a missing file but not a missing folder.
        Directory.CreateDirectory(_store.Folder);
        var lineId = Guid.NewGuid();
        // Closed at the end of the block, before the store opens the same file and upgrades it.
        using (var old = new SQLiteConnection(_store.MainPath))
        {
            old.Execute("create table \"Transcription\" (\"Id\" varchar(36) primary key not null, \"Transcript\" varchar, \"Legacy\" varchar)");
            old.Execute("insert into \"Transcription\" (\"Id\", \"Transcript\", \"Legacy\") values (?, ?, ?)", lineId.ToString(), "hello", "kept");
        }

        var db = _store.Open();

        var names = db.Connection.Query<ColumnInfo>("select * from pragma_table_info(?)", "Transcription").Select(c => c.name).ToList();
        Assert.Contains("LanguageCode", names);
        // A column unknown to the current type is left in place, so upgrading only adds.
        Assert.Contains("Legacy", names);
        var line = db.GetTranscriptionWithId(lineId)!;
        // The old row has null in the added columns. A nullable string reads back as null, while
        // numbers fall to 0, so a 0 in UserId or StartTime can also mean that the row is older
        // than the column.
        Assert.Equal(("hello", (string?)null, 0, 0.0), (line.Transcript, line.LanguageCode, line.UserId, line.StartTime));
    }

    [Fact]
    public void MarkerKeysAreCaseSensitive()
    {
        var db = _store.Open();
        db.SetMarker("Step");
        TempStore.Flush(db);

        Assert.NotNull(db.GetMarker("Step"));
        // Only the case differs from the stored key. A key column or query that ignored case would
        // find the row and fail here.
        Assert.Null(db.GetMarker("step"));
    }
}
