using Mosswick.Engine;
using Network;
using Xunit.Abstractions;

namespace Mosswick.Server.Tests;

/// <summary>
/// A hundred game clients play through a proxy that loses and delays their requests while the
/// server is restarted twice: the server's counts must equal what the clients sent, exactly.
/// </summary>
public sealed class GameClientSoakTests(ITestOutputHelper output)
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
            // Each round, every client sends its first request and waits at the midway mark; the server is
            // restarted right as they are let go, so the rest of the round meets the restart head on.
            var midway = Enumerable.Range(0, Rounds).Select(_ => new CountdownEvent(Clients)).ToArray();
            var resume = Enumerable.Range(0, Rounds).Select(_ => new ManualResetEventSlim()).ToArray();
            var devices = new string[Clients];
            var waiting = new int[Clients];
            var failures = new List<string>();
            var threads = Enumerable.Range(0, Clients).Select(i => new Thread(() =>
            {
                try { devices[i] = PlayOneClient(i, proxy.BaseUrl, midway, resume, waiting); }
                catch (Exception e) { lock (failures) failures.Add($"client {i}: {e.Message}"); }
            })
            { IsBackground = true, Name = "soak client " + i }).ToList();
            threads.ForEach(t => t.Start());

            var waitingAtRestarts = new List<int>();
            for (var round = 0; round < Rounds; round++)
            {
                Assert.True(midway[round].Wait(TimeSpan.FromSeconds(60)), $"round {round} never got half way");
                var left = waiting.Sum();
                resume[round].Set();
                if (round == Rounds - 1) break;
                waitingAtRestarts.Add(left);
                await server.DisposeAsync();
                server = await LocalServer.StartAsync(url: url, dataDir: dataDir.FullName);
            }
            foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(120)), "a client did not finish");
            Assert.Empty(failures);
            output.WriteLine($"requests waiting at the restarts: {string.Join(", ", waitingAtRestarts)}; duplicates {(duplicates ? "on" : "off (the server does not store keys once)")}; proxy: dropped {proxy.Dropped}, delayed {proxy.Delayed}, duplicated {proxy.Duplicated}, answers lost {proxy.AnswersLost}, server down {proxy.TargetDown}, forwarded {proxy.Forwarded}");
            Assert.True(proxy.Dropped > 0, "the proxy lost nothing");
            Assert.All(waitingAtRestarts, w => Assert.True(w >= Clients, $"only {w} requests were waiting when the server restarted"));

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
    private static string PlayOneClient(int index, string serverUrl, CountdownEvent[] midway, ManualResetEventSlim[] resume, int[] waiting)
    {
        var host = new HeadlessHost(seed: 100 + index, store: new MemorySettingsStore());
        host.Loop.MakeCurrent();
        DebugLog.Sink = _ => { };
        var api = NetworkAPI.Create(serverUrl: serverUrl);
        api.jitter = new SeededRandom(index);
        var frames = 0;
        // The transfer in flight is waited for between frames, so the game clock never times one out.
        void RunUntil(Func<bool> done)
        {
            while (!done())
            {
                if (++frames > 1_000_000) throw new TimeoutException("the queue did not empty");
                if (api.InFlight is { } r) r.Completion.Wait(TimeSpan.FromSeconds(30));
                else Thread.Yield();
                host.Frame();
            }
        }
        for (var round = 0; round < midway.Length; round++)
        {
            api.StatsStartLevel(index % 20 + 1);
            api.StatsFinishLevel(index % 20 + 1);
            api.StatsSession(1780000000 + round * 86400 + index, 60 + round, null);
            var queued = api.requestsQueue.Count;
            RunUntil(() => api.requestsQueue.Count < queued);
            waiting[index] = api.requestsQueue.Count;
            midway[round].Signal();
            if (!resume[round].Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("round " + round + " never resumed");
            RunUntil(() => !api.isBusy && api.requestsQueue.Count == 0);
        }
        return host.Loop.Platform.DeviceUniqueIdentifier;
    }
}
