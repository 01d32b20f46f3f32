/*
 * Advances the server one fixed step at a time and checks what a step does: it takes at most one
 * request, runs one queued main action, clears finished tasks and at intervals checks the network.
 * Tests put work in with Send, AddMain or AddTask, call Step, and then read the responses, the log
 * lines or the listeners the network has made. Exact step counts matter throughout, so an extra
 * step in a test can change what it proves.
 */
using System.Net;
using Qelo.Platform.Web;

namespace Qelo.Tests.WebServer;

/// <summary>The server's fixed step on an in-memory network, where a test decides when each request arrives.</summary>
[Collection(ProcessCollection.Name)]
public sealed class WebServerStepTests : IDisposable
{
    readonly WebHarness _web = new(memory: true);

    public void Dispose() => _web.Dispose();

    /// <summary>
    /// A restart adds a new listener to Made, so this is read afresh on every use; a stored copy
    /// would point at the old one.
    /// </summary>
    MemoryFront Front => _web.Network!.Made.Last();

    [Fact]
    public void At_most_one_request_is_taken_per_step_and_each_one_is_answered()
    {
        MemoryContext[] sent = [.. Enumerable.Range(0, 3).Select(_ => _web.Send("OPTIONS", "/"))];

        _web.Step();
        // OPTIONS is answered within the step that takes it, so the number of ended responses
        // equals the number of steps made.
        Assert.Equal(1, sent.Count(c => c.Response.Ended.IsCompleted));
        _web.Step();
        Assert.Equal(2, sent.Count(c => c.Response.Ended.IsCompleted));
        _web.Step();
        Assert.All(sent, c => Assert.Equal(200, c.Response.StatusCode));
    }

    [Fact]
    public void Two_actions_queued_in_one_step_run_in_the_next_two_steps_oldest_first()
    {
        var ran = new List<(string, int)>();
        _web.Server.AddMain("first", () => ran.Add(("first", _web.Server.FixedCount)));
        _web.Server.AddMain(() => ran.Add(("second", _web.Server.FixedCount)));
        // Read after queueing and before stepping. With a count of 5 the actions must run at 6 and
        // 7, and the third step finds nothing left to run.
        int now = _web.Server.FixedCount;

        _web.Step(3);

        Assert.Equal([("first", now + 1), ("second", now + 2)], ran);
        Assert.Contains(_web.LinesOf("WebServer"), l => l.StartsWith("AddMain first.", StringComparison.Ordinal) && l.EndsWith(" beg", StringComparison.Ordinal));
    }

    [Fact]
    public void Finished_tasks_leave_the_map_in_the_next_step_and_failures_and_cancellations_are_logged()
    {
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();
        _web.Server.AddTask("good", Task.CompletedTask);
        _web.Server.AddTask("bad", () => Task.FromException(new InvalidDataException("broken")));
        // The cast picks the overload that takes a task factory, since a lambda that only throws
        // fits other delegates too. It throws before there is a task, and that must be logged like
        // a failed task instead of escaping from AddTask.
        _web.Server.AddTask("thrown", (Func<Task>)(() => throw new InvalidOperationException("thrown at once")));
        _web.Server.AddTask("stop", Task.FromCanceled(cancelled.Token));
        var pending = new TaskCompletionSource();
        // Left unfinished, so it is the one task still counted after the step.
        _web.Server.AddTaskQuiet("pending", pending.Task);

        _web.Step();

        Assert.Equal(1, _web.Server.TaskCount);
        List<string> lines = _web.LinesOf("WebServer");
        // The searched text is a backslash followed by n: the log escapes line breaks, so the
        // whole failure stays in one entry.
        Assert.Contains(lines, l => l.StartsWith("procTasks fail ae bad.", StringComparison.Ordinal) && l.Contains("\\nprocTasks fail ae.e0 bad.") && l.Contains(" broken"));
        Assert.Contains(lines, l => l.StartsWith("procTasks fail ae thrown.", StringComparison.Ordinal) && l.Contains("thrown at once"));
        // A cancelled task carries no exception of its own, yet its entry must still have an inner
        // e0 part.
        Assert.Contains(lines, l => l.StartsWith("procTasks fail ae stop.", StringComparison.Ordinal) && l.Contains("ae.e0 stop."));
        Assert.DoesNotContain(lines, l => l.Contains("good.", StringComparison.Ordinal) && l.StartsWith("procTasks", StringComparison.Ordinal));
        pending.SetResult();
        _web.Step();
        Assert.Equal(0, _web.Server.TaskCount);
    }

    [Fact]
    public void A_main_action_that_fails_before_answering_its_request_answers_500_and_later_actions_still_run()
    {
        MemoryContext request = _web.Send("GET", "/app.js");
        // This step takes the request and queues its file action. The folder is spoilt only
        // afterwards, so the failure happens when the action runs in the next step.
        _web.Step();
        // The file's action fails on a folder name no path can hold.
        AppState.StreamingAssetsPath = "bad\0folder";
        bool later = false;
        // Queued behind the file action, so it runs one step after the failure and shows that the
        // queue goes on.
        _web.Server.AddMain("later", () => later = true);

        _web.Step();
        Assert.Equal(500, request.Response.StatusCode);
        Assert.Equal("{}", request.Response.BodyText);
        Assert.Contains(_web.LinesOf("WebServer"), l => l.StartsWith("procMains fail ex getfile.", StringComparison.Ordinal));
        _web.Step();
        Assert.True(later);
    }

    [Fact]
    public void A_tracked_task_that_fails_before_answering_its_request_answers_500_and_one_that_answered_is_left_alone()
    {
        MemoryContext owed = _web.Detached("GET", "/versions");
        MemoryContext answered = _web.Detached("GET", "/versions");
        // Completes this response with 204 before its task is seen to fail.
        Qelo.WebServer.WriteResponseDone(answered);
        // The context passed along ties the request to the task, which lets the server answer 500
        // if the task fails with the response still open.
        _web.Server.AddTask("owed", Task.FromException(new InvalidDataException("lost")), owed);
        _web.Server.AddTask("answered", Task.FromException(new InvalidDataException("late")), answered);

        _web.Step();

        Assert.Equal((500, "{}"), (owed.Response.StatusCode, owed.Response.BodyText));
        Assert.Equal(204, answered.Response.StatusCode);
    }

    /// <summary>
    /// PUT, DELETE and PATCH are recognised but have no handler, while TRACE is not recognised at
    /// all. Only the log line differs; the answer is the same.
    /// </summary>
    [Theory]
    [InlineData("PUT", 405, "ProcListen fail PUT not implemented")]
    [InlineData("DELETE", 405, "ProcListen fail DELETE not implemented")]
    [InlineData("PATCH", 405, "ProcListen fail PATCH not implemented")]
    [InlineData("TRACE", 405, "Unrecognised HTTP REST method TRACE")]
    public void Methods_without_a_handler_are_answered_405_and_logged(string method, int status, string line)
    {
        MemoryContext request = _web.Send(method, "/anything");

        _web.Step();

        Assert.Equal(status, request.Response.StatusCode);
        Assert.Equal("{}", request.Response.BodyText);
        Assert.Contains(line, _web.LinesOf("WebServer"));
    }

    [Fact]
    public void Options_is_answered_200_with_the_cors_headers_and_an_encrypted_empty_object()
    {
        MemoryContext request = _web.Send("OPTIONS", "/getsetting");

        _web.Step();

        MemoryResponse answer = request.Response;
        Assert.Equal(200, answer.StatusCode);
        Assert.Equal("*", answer.GetHeader("Access-Control-Allow-Origin"));
        Assert.Equal("GET, POST, PUT, DELETE, OPTIONS", answer.GetHeader("Access-Control-Allow-Methods"));
        Assert.Contains("X-Challenge-Iv", answer.GetHeader("Access-Control-Allow-Headers"));
        Assert.Equal("true", answer.GetHeader("X-Encryption-Flag"));
        // The body holds raw cipher bytes, not Base64, and the vector needed to read it travels in
        // the header.
        Assert.Equal("{}", WebClient.WebSigning.DecryptAnswer(answer.Body, answer.GetHeader("X-Encryption-Iv")!, _web.Key));
        Assert.True(answer.Closed);
    }

    [Fact]
    public void A_failed_wait_for_a_request_is_logged_and_the_next_wait_starts()
    {
        Front.FailNextWaits(1);
        // The wait armed at start has already begun; the next one is the failing one.
        MemoryContext first = _web.Send("OPTIONS", "/");
        _web.Step();
        MemoryContext second = _web.Send("OPTIONS", "/");

        // Three steps leave room for the failed wait to be logged, a new one to start and the
        // second request to be taken.
        _web.Step(3);

        Assert.True(first.Response.Closed);
        Assert.True(second.Response.Closed);
        Assert.Contains("fail request wait failed", _web.LinesOf("WebServer"));
    }

    [Fact]
    public void The_network_check_runs_every_10_steps_pushes_on_a_change_and_every_100_steps_and_restarts_only_coming_online()
    {
        // Offline from the start: the server starts believing it is online.
        _web.Step(8);
        // Eight steps bring no check and the ninth does, so a test does not begin at the start of
        // a ten-step period.
        Assert.DoesNotContain(_web.LinesOf("WebServer"), l => l.StartsWith("CheckNetwork", StringComparison.Ordinal));
        _web.Step();
        Assert.Contains("CheckNetwork onlineChanged(False)", _web.LinesOf("WebServer"));
        // Going offline is logged but makes no new listener; only the return online below adds a
        // second one.
        Assert.Single(_web.Network!.Made);

        AppState.IsOnline = true;
        _web.Step(10);

        Assert.Contains("CheckNetwork onlineChanged(True)", _web.LinesOf("WebServer"));
        Assert.Equal(2, _web.Network.Made.Count);
        Assert.Contains(_web.LinesOf("WebServer"), l => l.StartsWith("Restart doit True True", StringComparison.Ordinal));
        Assert.True(_web.Server.IsListening);
    }

    [Fact]
    public void A_new_device_address_replaces_its_prefix_at_the_next_check()
    {
        _web.Machine.Add("eth0", "127.0.0.2");
        // The manager has to be updated to see the new interface, but that alone restarts nothing:
        // the server reacts at its next check.
        NetworkManager.Shared.Update();
        Assert.Single(_web.Network!.Made);

        // Any ten steps in a row contain exactly one network check, wherever the count stands.
        _web.Step(10);

        Assert.Equal(2, _web.Network.Made.Count);
        Assert.Contains("http://127.0.0.2:" + _web.Port + "/", Front.Prefixes);
        Assert.Contains("CheckNetwork prefixChanged", _web.LinesOf("WebServer"));
        // A request through the device address proves that the new prefix is served, not merely
        // listed.
        MemoryContext viaDevice = _web.Network.Send("OPTIONS", "http://127.0.0.2:" + _web.Port + "/");
        _web.Step();
        Assert.Equal(200, viaDevice.Response.StatusCode);
    }

    [Fact]
    public void An_address_that_cannot_be_bound_falls_back_to_loopback_alone_and_says_so()
    {
        // Set before the check that tries to bind the address, so the restart runs into the
        // failure.
        _web.Network!.Unbindable[IPAddress.Parse("127.0.0.2")] = true;
        _web.Machine.Add("eth0", "127.0.0.2");
        NetworkManager.Shared.Update();

        _web.Step(10);

        // Compares the whole list, so the address that could not be bound must be gone from it.
        Assert.Equal([_web.Local], Front.Prefixes);
        Assert.Contains(_web.LinesOf("WebServer"), l => l.StartsWith("CreateListener warn falling back to " + _web.Local, StringComparison.Ordinal));
        Assert.True(_web.Server.IsListening);
    }

    [Fact]
    public void A_host_header_that_names_no_prefix_never_reaches_the_server()
    {
        // The URL is the valid local prefix and only the Host header differs. The network answers
        // 404 itself, so no step is needed and nothing is left waiting for the server.
        MemoryContext rebound = _web.Network!.Send("GET", _web.Local, host: "evil.example:" + _web.Port);

        Assert.Equal(404, rebound.Response.StatusCode);
        Assert.Equal("", rebound.Response.BodyText);
        Assert.Equal(0, Front.Waiting);
    }
}
