using Mosswick.Engine;
using Network;
using Xunit.Abstractions;

namespace Mosswick.Server.Tests;

/// <summary>
/// A hundred game clients play through a proxy that loses and delays their requests while the
/// server is restarted twice: the server's counts must equal what the clients sent, exactly.
/// </summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    private const int Clients = 100;
    private const int Rounds = 3;

    // Does the server store a repeated key once? Only then may the proxy duplicate requests and lose answers.
    private static async Task<bool> ServerStoresEachKeyOnceAsync(LocalServer server)
    {
        var (token, player) = await server.AuthorizeAsync("probe-device");
        for (var i = 0; i < 2; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "stats/startLevel")
            {
                Content = new StringContent("{\"level\":1}", System.Text.Encoding.UTF8, "application/json"),
            };
            request.Headers.TryAddWithoutValidation("Token", token);
            request.Headers.TryAddWithoutValidation("Idempotency-Key", "probe-1");
            using var response = await server.Http.SendAsync(request);
            response.EnsureSuccessStatusCode();
        }
        await Task.Delay(0);
        return (await server.Store.EventsOfAsync(player)).Count == 1;
    }

    [Fact]
    public async Task A_hundred_clients_through_a_lossy_proxy_and_two_server_restarts_are_counted_exactly()
    {
        var dataDir = Directory.CreateTempSubdirectory("mosswick-soak-");
        var url = FaultyServer.ClosedUrl();
        var server = await LocalServer.StartAsync(url: url, dataDir: dataDir.FullName);
        try
        {
            var duplicates = await ServerStoresEachKeyOnceAsync(server);
            using var proxy = new ChaosProxy(url, seed: 22, duplicates);
            var gates = Enumerable.Range(0, Rounds).Select(r => new ManualResetEventSlim(r == 0)).ToArray();
            var devices = new string[Clients];
            var finished = new int[Rounds];
            var failures = new List<string>();
            var threads = Enumerable.Range(0, Clients).Select(i => new Thread(() =>
            {
                try { devices[i] = PlayOneClient(i, proxy.BaseUrl, gates, finished); }
                catch (Exception e) { lock (failures) failures.Add($"client {i}: {e.Message}"); }
            }) { IsBackground = true, Name = "soak client " + i }).ToList();
            threads.ForEach(t => t.Start());

            // Two restarts in the middle of a round's traffic; each then opens the next round.
            var midRound = 0;
            for (var restart = 1; restart < Rounds; restart++)
            {
                var before = proxy.Forwarded;
                for (var wait = 0; proxy.Forwarded - before < 40 && wait < 2000; wait++) await Task.Delay(5);
                if (Volatile.Read(ref finished[restart - 1]) < Clients) midRound++;
                await server.DisposeAsync();
                server = await LocalServer.StartAsync(url: url, dataDir: dataDir.FullName);
                gates[restart].Set();
            }
            foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(120)), "a client did not finish");
            Assert.Empty(failures);
            output.WriteLine($"restarts in mid-round {midRound}; duplicates {(duplicates ? "on" : "off (the server does not store keys once)")}; proxy: dropped {proxy.Dropped}, delayed {proxy.Delayed}, duplicated {proxy.Duplicated}, answers lost {proxy.AnswersLost}, server down {proxy.TargetDown}, forwarded {proxy.Forwarded}");
            Assert.True(proxy.Dropped > 0, "the proxy lost nothing");
            Assert.Equal(Rounds - 1, midRound);

            var perClient = new List<string>();
            foreach (var device in devices)
            {
                var (_, player) = await server.AuthorizeAsync(device);
                var rows = await server.Store.EventsOfAsync(player);
                perClient.Add(string.Join(",", rows.Select(r => r.Kind).OrderBy(k => k)));
            }
            var expected = string.Join(",", Enumerable.Repeat(new[] { "finishLevel", "startLevel" }, Rounds).SelectMany(k => k).OrderBy(k => k));
            Assert.All(perClient, p => Assert.Equal(expected, p));
            var sessions = (await server.Store.DashboardAsync()).Sessions.Sum(d => d.Count);
            Assert.Equal(Clients * Rounds, sessions);
        }
        finally
        {
            await server.DisposeAsync();
            try { dataDir.Delete(true); } catch (IOException) { }
        }
    }

    // One player's game on a thread of its own: each round starts and wins a level and ends a session.
    private static string PlayOneClient(int index, string serverUrl, ManualResetEventSlim[] gates, int[] finished)
    {
        var host = new HeadlessHost(seed: 100 + index, store: new MemorySettingsStore());
        host.Loop.MakeCurrent();
        DebugLog.Sink = _ => { };
        var api = NetworkAPI.Create(serverUrl: serverUrl);
        api.jitter = new SeededRandom(index);
        for (var round = 0; round < gates.Length; round++)
        {
            if (!gates[round].Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("round " + round + " never opened");
            api.StatsStartLevel(index % 20 + 1);
            api.StatsFinishLevel(index % 20 + 1);
            api.StatsSession(1780000000 + round * 86400 + index, 60 + round, null);
            // The transfer in flight is waited for between frames, so the game clock never times one out.
            for (var frame = 0; api.isBusy || api.requestsQueue.Count > 0; frame++)
            {
                if (frame > 200_000) throw new TimeoutException("the queue did not empty");
                api.InFlight?.Completion.Wait(TimeSpan.FromSeconds(30));
                host.Frame();
            }
            Interlocked.Increment(ref finished[round]);
        }
        return host.Loop.Platform.DeviceUniqueIdentifier;
    }
}
