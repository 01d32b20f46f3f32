/*
 * Checks the queue and loop that carry out writes for all DataService handles on one database
 * file. The first handle on a path creates the file, the tables and the default user, and later
 * ones share its writer while keeping a read connection of their own. Tests enqueue actions,
 * flush, and then read through a handle's connection. DatabaseWriter.ResetForTests drops the
 * static registry of writers, so the next handle behaves as in a new process. The rest covers
 * order, failing actions, draining, stopping and file modes.
 */
using Qelo;
using SQLite;
using Types;

namespace Qelo.Tests.Storage;

/// <summary>
/// The writer registry and AppState are static, so these tests must not overlap with others that
/// open stores or reset them.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class DatabaseWriterTests : IDisposable
{
    readonly TempStore _store = new();

    public void Dispose() => _store.Dispose();

    [Fact]
    public void FirstHandleCreatesTheFileAndTheDefaultUserWithItsPicture()
    {
        var db = _store.Open();
        TempStore.Flush(db);

        Assert.True(File.Exists(_store.MainPath));
        var user = Assert.Single(db.Connection.Query<User>("select * from \"User\""));
        Assert.Equal((1, "Qelo", "", DataService.DefaultUserEmail, false), (user.Id, user.FirstName, user.LastName, user.EmailAddress, user.IsMuted));
        var picture = Assert.Single(db.Connection.Query<UserProfilePicture>("select * from \"UserProfilePicture\""));
        Assert.Equal(user.Id, picture.UserId);
        // The default user's picture row holds an empty array and not null, so readers find a row
        // with zero bytes.
        Assert.Empty(picture.ProfilePicture!);
    }

    [Fact]
    public void TheDefaultUsersPictureTakesTheNewUsersId()
    {
        // An older file whose first user row was deleted: the default user does not get id 1.
        var db = _store.Open();
        TempStore.Flush(db);
        db.Enqueue(c => c.Execute("delete from \"User\""));
        db.Enqueue(c => c.Execute("delete from \"UserProfilePicture\""));
        // An autoincrement key does not hand out a deleted id again: this user gets 2, and the
        // default user, added again at the next opening, gets 3. A picture row with a fixed user
        // id of 1 would point at nobody.
        db.Enqueue(c => c.Insert(new User { FirstName = "Old", EmailAddress = "old@example.org" }));
        TempStore.Flush(db);
        // Without this the next handle would share the running writer, and the step that adds a
        // missing default user would not run again.
        DatabaseWriter.ResetForTests();

        var again = _store.Open();
        TempStore.Flush(again);

        var user = again.Connection.FindWithQuery<User>("select * from \"User\" where \"EmailAddress\" = ?", DataService.DefaultUserEmail)!;
        Assert.NotEqual(1, user.Id);
        var picture = Assert.Single(again.Connection.Query<UserProfilePicture>("select * from \"UserProfilePicture\""));
        Assert.Equal(user.Id, picture.UserId);
    }

    [Fact]
    public void SecondHandleSharesTheWriterAndCreatesNothing()
    {
        var first = _store.Open();
        TempStore.Flush(first);
        var second = _store.Open();
        TempStore.Flush(second);

        Assert.Same(first.Writer, second.Writer);
        Assert.NotSame(first.Connection, second.Connection);
        Assert.Equal(1, second.Connection.ExecuteScalar<int>("select count(*) from \"User\""));
        Assert.Equal(1, second.Connection.ExecuteScalar<int>("select count(*) from \"UserProfilePicture\""));
    }

    [Fact]
    public async Task HandlesOpenedAtOnceMakeOneWriterAndOneDefaultUser()
    {
        // Holds each task until all eight have arrived, so the constructors really race for the
        // first opening of the file.
        using var start = new Barrier(8);
        var opening = Enumerable.Range(0, 8)
            .Select(_ => Task.Run(() => { start.SignalAndWait(); return new DataService(); }))
            .ToArray();
        var handles = await Task.WhenAll(opening);
        try
        {
            TempStore.Flush(handles[0]);
            Assert.Single(handles.Select(h => h.Writer).Distinct());
            Assert.Equal(1, handles[0].Connection.ExecuteScalar<int>("select count(*) from \"User\""));
        }
        finally
        {
            foreach (var handle in handles) handle.Dispose();
        }
    }

    [Fact]
    public void ANewProcessOnAnOldFileKeepsRowsAndDoesNotAddTheDefaultUserAgain()
    {
        var db = _store.Open();
        db.CreateUser("Ann", "Lee", "ann@example.org", false);
        TempStore.Flush(db);
        DatabaseWriter.ResetForTests();

        var again = _store.Open();
        TempStore.Flush(again);

        // Ordered by id, the default user made at first opening comes before Ann. A second default
        // user would show up as a third name.
        Assert.Equal(["Qelo", "Ann"], again.Connection.Query<User>("select * from \"User\" order by \"Id\"").Select(u => u.FirstName));
    }

    [Fact]
    public void MissingPersistentPathFailsTheHandle()
    {
        AppState.PersistentPath = null;
        var error = Assert.Throws<InvalidOperationException>(() => new DataService());
        Assert.Equal("DataService failure AppState.PersistentPath is null", error.Message);
    }

    [Fact]
    public void AFileThatCannotBeOpenedLeavesNoWriterAndTheNextHandleTriesAgain()
    {
        // A plain file where the data folder should be.
        Directory.CreateDirectory(_store.Root);
        File.WriteAllText(_store.Folder, "");
        Assert.ThrowsAny<Exception>(() => new DataService());

        File.Delete(_store.Folder);
        // Same path as the failed attempt. Had that attempt left an entry in the registry, this
        // handle would be given a writer that never opened.
        var db = _store.Open();
        TempStore.Flush(db);

        Assert.Equal("Qelo", db.GetUserWithId(1)!.FirstName);
    }

    public static TheoryData<string> FailingActions => new() { "sqlite", "plain" };

    [Theory]
    [MemberData(nameof(FailingActions))]
    public void AFailingActionDoesNotStopTheLoop(string kind)
    {
        var db = _store.Open();
        TempStore.Flush(db);
        // Capture starts after the flush, so messages from creating the store are not counted
        // below.
        using var log = new LogCapture();
        var duplicate = new Marker { Key = "k", Last = Time.Now };
        db.Enqueue(c => c.Insert(duplicate));
        // Inserting the same key twice breaks the primary key and raises an error from SQLite,
        // while the other case throws from plain code. The loop has to survive both.
        if (kind == "sqlite") db.Enqueue(c => c.Insert(duplicate));
        else db.Enqueue(() => throw new InvalidOperationException("boom"));
        // Queued behind the failing action, so finding this marker later proves that the loop went
        // on.
        db.Enqueue(c => c.Insert(new Marker { Key = "after", Last = Time.Now }));
        TempStore.Flush(db);

        Assert.Equal(1, log.Count("failure action "));
        Assert.True(db.Writer.Running);
        Assert.NotNull(db.GetMarker("after"));
    }

    [Fact]
    public void EnqueueReturnsTheQueueLength()
    {
        var db = _store.Open();
        TempStore.Flush(db);
        db.Writer.Stop();
        // Stop only asks the loop to end. Waiting for it matters, because a loop still running
        // could take an action out between the two calls and change the counts.
        SpinWait.SpinUntil(() => !db.Writer.Running, TimeSpan.FromSeconds(10));

        Assert.Equal(1, db.Enqueue(() => { }));
        Assert.Equal(2, db.Enqueue(() => { }));
    }

    [Fact]
    public void QueuedActionsRunInOrderAcrossHandles()
    {
        var first = _store.Open();
        var second = _store.Open();
        // Needs no lock: only the writer's loop adds to it, and the test reads it after the flush.
        var seen = new List<int>();
        for (int i = 0; i < 100; i++)
        {
            // A for loop has one variable for all its closures, so each action needs its own copy.
            // Otherwise late actions would record whatever value i has by then.
            int n = i;
            (i % 2 == 0 ? first : second).Enqueue(() => seen.Add(n));
        }
        TempStore.Flush(first);

        Assert.Equal(Enumerable.Range(0, 100), seen);
    }

    [Fact]
    public void DrainAllRunsEverythingQueuedAndWhatThoseActionsQueue()
    {
        var db = _store.Open();
        for (int i = 0; i < 1000; i++)
        {
            string key = "m" + i;
            db.Enqueue(c => c.Insert(new Marker { Key = key, Last = Time.Now }));
        }
        // Queues one more insert from inside the loop, possibly after the drain has begun. It has
        // to be waited for too, hence 1001 rows and not 1000.
        db.Enqueue(() => db.Enqueue(c => c.Insert(new Marker { Key = "late", Last = Time.Now })));

        Assert.True(DatabaseWriter.DrainAll(TimeSpan.FromSeconds(10)));

        Assert.Equal(1001, db.Connection.ExecuteScalar<int>("select count(*) from \"Marker\""));
        Assert.Equal(0, db.Writer.QueueLength);
    }

    [Fact]
    public async Task DrainEndsOnlyAfterAWriteThatAnActionQueuedHasFinished()
    {
        var db = _store.Open();
        using var gate = new ManualResetEventSlim();
        int done = 0;
        // When the gate opens, this action puts a slow write behind the drain's own marker. A
        // drain that ended at its marker would return while that write still sleeps, and done
        // would be 0.
        db.Enqueue(() =>
        {
            gate.Wait();
            db.Enqueue(() =>
            {
                Thread.Sleep(300);
                Volatile.Write(ref done, 1);
            });
        });
        Task<bool> drain = Task.Run(() => DatabaseWriter.DrainAll(TimeSpan.FromSeconds(10)));
        // The drain's own marker now waits behind the first action.
        SpinWait.SpinUntil(() => db.Writer.QueueLength >= 2, TimeSpan.FromSeconds(5));
        gate.Set();

        Assert.True(await drain);
        Assert.Equal(1, Volatile.Read(ref done));
    }

    [Fact]
    public void DrainFromInsideAnActionDoesNotWaitOnItself()
    {
        var db = _store.Open();
        bool? inner = null;
        // Waiting here would block the very loop that has to empty the queue, so the drain gives
        // false. The nullable start value tells "returned false" from "never ran", since
        // Assert.False fails on null.
        db.Enqueue(() => inner = db.Writer.DrainAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult());
        TempStore.Flush(db);

        Assert.False(inner);
    }

    [Fact]
    public async Task DrainOfAStoppedWriterWithQueuedActionsReportsFailure()
    {
        var db = _store.Open();
        TempStore.Flush(db);
        db.Writer.Stop();
        SpinWait.SpinUntil(() => !db.Writer.Running, TimeSpan.FromSeconds(10));
        db.Enqueue(() => { });

        // Nobody will run the queued action any more, so the drain has to come back with false and
        // not wait without end.
        Assert.False(await db.Writer.DrainAsync(TimeSpan.FromSeconds(1)));
    }

    [Fact]
    public void TheRegistryIsKeyedByTheFullPath()
    {
        var first = _store.Open();
        using var other = new TempStore();
        var second = other.Open();
        // Written through the second store only. Finding it in the first would mean that both
        // paths ended up with one writer.
        second.Enqueue(c => c.Insert(new Marker { Key = "moved", Last = Time.Now }));
        TempStore.Flush(second);

        Assert.NotSame(first.Writer, second.Writer);
        Assert.Equal(other.MainPath, second.Writer.DatabasePath);
        Assert.NotNull(second.GetMarker("moved"));
        Assert.Null(first.GetMarker("moved"));
    }

    [Fact]
    public void TheDataFolderAndTheFileArePrivate()
    {
        var db = _store.Open();
        TempStore.Flush(db);

        // The folder also needs the execute bit, without which its owner could not enter it. The
        // comparison is exact, so any right for group or others fails.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_store.Folder));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_store.MainPath));
    }

    [Fact]
    public void AnOlderFileWithAWiderModeIsMadePrivateOnOpen()
    {
        var db = _store.Open();
        TempStore.Flush(db);
        DatabaseWriter.ResetForTests();
        // The bits are 0644: the owner reads and writes, group and others read. The registry was
        // reset just before, so the next handle opens the file anew and has the chance to narrow
        // the mode.
        File.SetUnixFileMode(_store.MainPath, (UnixFileMode)0b110_100_100);

        _store.Open();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_store.MainPath));
    }
}
