using System.Diagnostics;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Store;
using Xunit;
using Xunit.Abstractions;

namespace RouteRunner.App.Tests.Reliability;

/// <summary>
/// The built program killed without warning while it writes what a level completion (coins, unlock
/// counter) and a purchase (coins less the price, purchase flag) write. Every write replaces the file
/// atomically, so what survives is exactly the store after some write: no key lost, none half-written.
/// Two keys written by two writes can still be caught between them (coins paid, flag not yet set);
/// written as one batch they survive together or not at all.
/// </summary>
public class StoreKillTests : ReliabilityTest
{
    private const int Cycles = 3000, Price = 300;
    private readonly ITestOutputHelper output;

    public StoreKillTests(ITestOutputHelper output) => this.output = output;

    /// <summary>One cycle per level: complete it, then buy a vehicle. Each group is one transaction.</summary>
    private static List<List<(string key, int value)>> Transactions()
    {
        var list = new List<List<(string, int)>>();
        int coins = 0;
        for (int c = 1; c <= Cycles; c++)
        {
            coins += 500;
            list.Add(new() { ("TotalCoins", coins), ("UnlockedLevelsCount", c) });
            coins -= Price;
            list.Add(new() { ("TotalCoins", coins), ($"2Bus{c}", 1) });
        }
        return list;
    }

    private static List<string> Script(List<List<(string key, int value)>> transactions, bool batched) =>
        batched
            ? transactions.Select(t => "store batch " + string.Join(' ', t.Select(p => $"{p.key} {p.value}"))).ToList()
            : transactions.SelectMany(t => t.Select(p => $"store set {p.key} {p.value}")).ToList();

    [Theory]
    [InlineData(false, 11)]
    [InlineData(true, 23)]
    public void KilledAtRandomMomentsTheStoreIsAlwaysTheStateAfterSomeWrite(bool batched, int seed)
    {
        var transactions = Transactions();
        var script = Path.Combine(Dir, "writes.txt");
        File.WriteAllLines(script, Script(transactions, batched));
        var rng = new Random(seed);
        int midPair = 0;
        for (int attempt = 0; attempt < 6; attempt++)
        {
            var data = DataDir("kill" + attempt);
            var store = Path.Combine(data, "settings.json");
            using (var p = StartGame($"--headless --data-dir {data} --script {script}"))
            {
                var sw = Stopwatch.StartNew();
                while (!File.Exists(store) && sw.ElapsedMilliseconds < 20000 && !p.HasExited) Thread.Sleep(1);
                Thread.Sleep(rng.Next(0, 250));
                p.Kill(); // SIGKILL: no finally blocks, no flush
                p.WaitForExit();
            }

            Log.Drain();
            var recovered = KeyValueStore.Open(store);
            Assert.DoesNotContain(Log.Drain(), l => l.text.Contains("damaged"));
            var state = recovered.Keys.ToDictionary(k => k, k => recovered.GetInt(k, int.MinValue));
            Assert.NotEmpty(state);

            // Walk the writes in order; the recovered store must equal the store after one of them.
            var expected = new Dictionary<string, int>();
            bool found = false, boundary = true;
            foreach (var t in transactions)
            {
                for (int i = 0; i < t.Count; i++)
                {
                    expected[t[i].key] = t[i].value;
                    bool atBoundary = i == t.Count - 1;
                    if (batched && !atBoundary) continue;
                    if (Same(expected, state)) { found = true; boundary = atBoundary; break; }
                }
                if (found) break;
            }
            Assert.True(found, $"attempt {attempt}: the store after the kill matches no written state: " +
                string.Join(", ", state.OrderBy(p => p.Key).Take(8).Select(p => $"{p.Key}={p.Value}")));
            if (!boundary) midPair++;
            int coins = state["TotalCoins"], unlocked = state.GetValueOrDefault("UnlockedLevelsCount"), bought = state.Keys.Count(k => k.StartsWith("2Bus"));
            if (batched) Assert.Equal(500 * unlocked - Price * bought, coins);
            output.WriteLine($"attempt {attempt}: {unlocked} levels, {bought} purchases, {coins} coins{(boundary ? "" : " (between the two writes of a pair)")}");

            // The next start of the game sees the same store.
            var (lines, _, code) = RunScript(data, new[] { "store get TotalCoins" });
            Assert.Equal(0, code);
            Assert.Equal($"= {coins}", lines.Single());
        }
        output.WriteLine($"{midPair} of 6 kills fell between the two writes of a pair");
    }

    private static bool Same(Dictionary<string, int> a, Dictionary<string, int> b) =>
        a.Count == b.Count && a.All(p => b.TryGetValue(p.Key, out var v) && v == p.Value);
}
