/*
 * Checks that unsent statistics survive the end of a process by way of a journal file. A run is a
 * host, a client and a journal opened on a folder and settings store that the test's runs share;
 * starting a second run without closing the first plays the part of a kill. Other tests use the
 * journal directly to check damaged lines, the key counter and the file's size. A pending player
 * deletion is followed across runs too, through its flag in the settings store.
 */
using Mosswick.Engine;
using Mosswick.Game.Tests.Core;
using Network;

namespace Mosswick.Game.Tests.Network;

/// <summary>Statistics kept in the data folder outlive a quit or a kill and go out, with their keys, at the next start.</summary>
public sealed class RequestJournalTests : IDisposable
{
    /// <summary>
    /// A folder for each test, so that journals of different tests do not mix.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("mosswick-journal-");
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        // Abandoned runs leave their journal open, and on some systems an open file cannot be
        // deleted; a leftover temporary folder must not fail the test.
        try { _dir.Delete(true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(_dir.FullName, RequestJournal.FileName);

    // One run of the game: its own loop and client on the shared folder and store.
    private (HeadlessHost Host, NetworkAPI Api, ScriptedTransport Net) Run(MemorySettingsStore store, Func<WebRequest, CancellationToken, Task<WebAnswer>> answer)
    {
        var host = new HeadlessHost(seed: 2, store: store);
        host.Loop.MakeCurrent();
        // Registered before the client is created, so that the client starts with the requests
        // left by the run before.
        host.Loop.Services.Set(RequestJournal.Open(_dir.FullName));
        var net = new ScriptedTransport { Answer = answer };
        var api = NetworkAPI.Create(serverUrl: "http://backend.test/", transport: net.Send);
        return (host, api, net);
    }

    /// <summary>
    /// Answers the authorisation with a token and everything else with the given answer, so a test
    /// has to script only the part it is about.
    /// </summary>
    private static Task<WebAnswer> AuthOr(WebRequest r, Task<WebAnswer> other) =>
        r.Url.EndsWith("client/auth") ? ScriptedTransport.Ok("{\"data\":{\"token\":\"t\",\"userId\":\"1\",\"isNew\":false,\"user\":{}}}") : other;

    [Fact]
    public void Requests_queued_when_the_game_is_killed_go_out_first_at_the_next_start_with_the_same_keys()
    {
        var store = new MemorySettingsStore();
        // The first run's server is away; the game is killed (abandoned) with its queue full.
        var (host1, api1, net1) = Run(store, (_, _) => ScriptedTransport.Refused());
        api1.StatsStartLevel(4);
        api1.StatsFinishLevel(4);
        api1.StatsSession(1780000000, 300, null);
        host1.RunSeconds(3);
        // Only the authorisation can have been tried, since statistics wait for a token; this
        // shows that the second run is the first to send them.
        var keys1 = net1.Sent.Where(s => s.Path.StartsWith("stats/")).Select(s => s.Header("Idempotency-Key")).ToList();
        Assert.Empty(keys1); // nothing but the authorisation was tried

        var (host2, api2, net2) = Run(store, (r, _) => AuthOr(r, ScriptedTransport.Ok()));
        api2.StatsViewAd(10); // this run's own, behind the earlier ones
        Assert.True(host2.RunUntil(() => api2.requestsQueue.Count == 0, 30));

        Assert.Equal(["client/auth", "stats/startLevel", "stats/finishLevel", "stats/session", "stats/viewAd"], net2.Sent.Select(s => s.Path));
        var keys = net2.Sent.Skip(1).Select(s => s.Header("Idempotency-Key")!).ToList();
        var device = host2.Loop.Platform.DeviceUniqueIdentifier;
        // Keys are the device identifier and a running number. The first run took 1 to 3 and the
        // second goes on with 4, so the counter is carried over too.
        Assert.Equal([device + "-1", device + "-2", device + "-3", device + "-4"], keys);
        // The null third argument is left out of the body, and the stored text is sent unchanged
        // by the later run.
        Assert.Equal("{\"start\":1780000000,\"length\":300}", net2.Sent[3].Body);
        Assert.Equal(0, api2.journal!.Count);
        _ = host1;
    }

    [Fact]
    public void A_request_in_flight_at_the_kill_is_sent_again_with_its_key_and_one_acknowledged_is_not()
    {
        var store = new MemorySettingsStore();
        // Authorisation and startLevel are answered, finishLevel is not, so the first run ends
        // with one request acknowledged and one in flight.
        var (host1, api1, net1) = Run(store, (r, cancel) => r.Url.EndsWith("finishLevel") ? ScriptedTransport.Never(cancel) : AuthOr(r, ScriptedTransport.Ok()));
        api1.StatsStartLevel(7);
        api1.StatsFinishLevel(7);
        host1.Frames(10);
        Assert.NotNull(api1.InFlight);
        var inFlightKey = net1.Sent[^1].Header("Idempotency-Key");

        var (host2, api2, net2) = Run(store, (r, _) => AuthOr(r, ScriptedTransport.Ok()));
        Assert.True(host2.RunUntil(() => api2.requestsQueue.Count == 0, 30));
        // Exactly one statistic goes out again: the acknowledged startLevel was taken out of the
        // journal when its answer came.
        var resent = Assert.Single(net2.Sent, s => s.Path.StartsWith("stats/"));
        Assert.Equal("stats/finishLevel", resent.Path);
        Assert.Equal(inFlightKey, resent.Header("Idempotency-Key"));
    }

    [Fact]
    public void A_line_cut_short_by_a_kill_is_skipped_the_rest_is_kept_and_keys_are_never_given_twice()
    {
        using (var journal = RequestJournal.Open(_dir.FullName))
        {
            // Gives keys d-1 to d-3 with stories 0 to 2; removing d-2 leaves a gap that reopening
            // must respect.
            for (var i = 0; i < 3; i++) journal.Add(new StoredRequest("d-" + journal.TakeSequence(), EventType.StatsViewStory, "{\"story\":" + i + "}"));
            journal.Remove("d-2");
        }
        // Half a record without its closing quote and brace, as a write cut off midway would leave
        // it.
        File.AppendAllText(FilePath, "{\"k\":\"d-4\",\"t\":\"StatsViewSto");

        using (var reopened = RequestJournal.Open(_dir.FullName))
        {
            Assert.Equal(["d-1", "d-3"], reopened.Pending.Select(p => p.Key));
            Assert.Equal("{\"story\":2}", reopened.Pending.Last().Body);
            // Three numbers were taken before, so the next is 4; the d-4 in the unreadable line
            // does not count as used.
            Assert.Equal(4, reopened.TakeSequence());
            Assert.Contains(_log.Lines, l => l.Contains("1 unreadable line"));
            // Rewritten on opening: only the live requests and the counter are left.
            Assert.Equal(3, File.ReadAllLines(FilePath).Length);
            // Uses the number just taken and then removes every request, so only the stored
            // counter can tell the next opening where to go on.
            reopened.Add(new StoredRequest("d-4", EventType.StatsViewStory, "{\"story\":9}"));
            reopened.Remove("d-1");
            reopened.Remove("d-3");
            reopened.Remove("d-4");
        }
        // Empty, the counter still goes on past every key that was written.
        using var emptied = RequestJournal.Open(_dir.FullName);
        Assert.Equal(0, emptied.Count);
        Assert.Equal(5, emptied.TakeSequence());
    }

    [Fact]
    public void Many_acknowledgements_rewrite_the_file_instead_of_growing_it()
    {
        using var journal = RequestJournal.Open(_dir.FullName);
        // Each round adds a request and removes it again, so the journal is almost empty while its
        // history keeps growing.
        for (var i = 0; i < 5000; i++)
        {
            var key = "d-" + journal.TakeSequence();
            journal.Add(new StoredRequest(key, EventType.StatsStartLevel, "{\"level\":1}"));
            journal.Remove(key);
        }
        // The bound is 4,003 lines; with a line for each addition and each removal, 5,000 rounds
        // would leave 10,000.
        Assert.True(File.ReadAllLines(FilePath).Length < 2 * 2001 + 1, "the file kept every crossed-out request");
        journal.Add(new StoredRequest("last", EventType.StatsStartLevel, "{\"level\":2}"));
        // Closed before the file is opened again; the using declaration disposes it once more at
        // the end, so a second Dispose has to be harmless.
        journal.Dispose();
        using var reopened = RequestJournal.Open(_dir.FullName);
        Assert.Equal(["last"], reopened.Pending.Select(p => p.Key));
        // The loop took 5,000 numbers and the key "last" took none, so the next is 5,001 even
        // after the rewrites.
        Assert.Equal(5001, reopened.TakeSequence());
    }

    [Fact]
    public void A_deletion_the_server_never_answered_is_sent_at_the_next_start_before_anything_else()
    {
        var store = new MemorySettingsStore();
        var (host1, api1, _) = Run(store, (_, _) => ScriptedTransport.Refused());
        api1.StatsStartLevel(1);
        host1.Frames(2);
        api1.DeletePlayer(null);
        // Switching sharing off drops the waiting statistic but must leave the deletion queued, as
        // the check below shows.
        api1.SetSharing(false);
        host1.RunSeconds(5);
        Assert.Equal(EventType.DeletePlayer, api1.requestsQueue.Last!.Value.eventType);

        var (host2, api2, net2) = Run(store, (r, _) => AuthOr(r, ScriptedTransport.Ok()));
        host2.RunSeconds(5);
        // startLevel does not come back in the second run; after the authorisation the deletion is
        // all that is sent.
        Assert.Equal(["client/auth", "client/player"], net2.Sent.Select(s => s.Path));
        Assert.Equal("DELETE", net2.Sent[1].Method);
        // The flag goes once the server has answered, which is what keeps the third start quiet.
        Assert.False(store.HasKey("player_deletion_pending"));

        // Answered: a third start sends nothing of it.
        var (host3, _, net3) = Run(store, (r, _) => AuthOr(r, ScriptedTransport.Ok()));
        host3.RunSeconds(5);
        Assert.DoesNotContain(net3.Sent, s => s.Method == "DELETE");
        _ = api2;
    }

    [Fact]
    public void Switching_sharing_off_empties_the_file_too()
    {
        var store = new MemorySettingsStore();
        var (host, api, _) = Run(store, (_, _) => ScriptedTransport.Refused());
        api.StatsStartLevel(1);
        api.StatsFailLevel(1);
        host.Frames(2);
        // Reads the file through a second journal while the run's own is still open, so requests
        // must reach the disk when they are queued, not when the journal closes.
        Assert.Equal(2, RequestJournal.Open(_dir.FullName).Count);
        api.SetSharing(false);
        Assert.Equal(0, RequestJournal.Open(_dir.FullName).Count);
    }
}
