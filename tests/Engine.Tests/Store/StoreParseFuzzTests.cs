/*
 * Feeds KeyValueStore random bytes, shuffled JSON pieces and lightly damaged stores to show that
 * bad input gives a refusal and not an exception. One test calls Parse in memory on a large number
 * of inputs; the other goes through Open with real files and checks that the store can still be
 * written. RandomBytes and Mutate make the inputs for both, drawing on the caller's seeded Random,
 * so a change in the order of draws changes the inputs that follow.
 */
using System.Text;
using RouteRunner.Engine.Store;
using Xunit;

namespace RouteRunner.Engine.Tests.Store;

/// <summary>Random and mutated store files: the reader says yes or no, and never throws.</summary>
public class StoreParseFuzzTests : StoreTest
{
    private static readonly string[] Tokens =
    {
        "{", "}", "[", "]", ":", ",", "\"format\"", "\"ints\"", "\"strings\"", "\"end\"", "1", "2", "-1", "true", "false",
        "null", "1e309", "99999999999999999999", "-2147483649", "0.5", "\"TotalCoins\"", "\"\\u0000\"", "\"\\ud800\"", "\"", "\\",
        " ", "\n", "\uFEFF", "NaN", "/*", "*/", "//",
    };

    [Fact]
    public void RandomBytesTokenSoupAndMutatedFilesNeverThrow()
    {
        var rng = new Random(20261223);
        var whole = Encoding.UTF8.GetBytes(
            "{\"format\":1,\"ints\":{\"TotalCoins\":500,\"2Bus7\":1},\"strings\":{\"SceneToLoad\":\"GamePlay\"},\"end\":true}");
        var ints = new Dictionary<string, int>();
        var strings = new Dictionary<string, string>();
        // A fixed number of inputs from a fixed seed: the same inputs on a slow machine as on a fast one.
        const int Inputs = 100_000;
        int accepted = 0, runs = 0;
        string[] nasty =
        {
            "{\"format\":1,\"format\":1,\"end\":true}", "{\"format\":1,\"ints\":{\"a\":1,\"a\":2},\"end\":true}",
            new string('[', 100000), new string('{', 3) + "\"format\":1", "\"\\ud800\"", "{\"format\":1e400}", "{\"format\":\"1\"}",
        };
        while (runs < Inputs)
        {
            // The first seven runs take the hand-picked texts. After that the remainder decides:
            // run 7 is token soup, run 8 a mutated store, run 9 random bytes.
            byte[] input = runs < nasty.Length ? Encoding.UTF8.GetBytes(nasty[runs]) : (runs % 3) switch
            {
                0 => RandomBytes(rng),
                1 => Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, rng.Next(1, 60)).Select(_ => Tokens[rng.Next(Tokens.Length)]))),
                _ => Mutate(whole, rng),
            };
            runs++;
            ints.Clear();
            strings.Clear();
            bool ok;
            // A refusal must come with a reason. On failure the input is put into the message as
            // Base64, so that it can be replayed exactly.
            try { ok = KeyValueStore.Parse(input, ints, strings, out var why); Assert.True(ok || why != null); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"Parse threw {e.GetType().Name} on {Convert.ToBase64String(input)}: {e.Message}"); }
            if (ok) accepted++;
        }
        // The mutations keep some files whole, so both answers are exercised.
        Assert.InRange(accepted, 1, runs - 1);
    }

    [Fact]
    public void RandomFilesOnDiskAlwaysOpen()
    {
        var rng = new Random(5);
        for (int i = 0; i < 200; i++)
        {
            File.WriteAllBytes(StorePath, i % 2 == 0 ? RandomBytes(rng) : Mutate(Encoding.UTF8.GetBytes("{\"format\":1,\"ints\":{\"A\":1},\"strings\":{},\"end\":true}"), rng));
            // About half of the rounds add a random backup, so both the missing and the bad backup
            // are met.
            if (rng.Next(2) == 0) File.WriteAllBytes(StorePath + ".bak", RandomBytes(rng));
            var store = KeyValueStore.Open(StorePath);
            store.SetInt("B", i);
            Assert.Equal(i, KeyValueStore.Open(StorePath).GetInt("B"));
            // Removes the set-aside copies and backups too, so that no round can be rescued by
            // files from the one before.
            foreach (var f in Directory.GetFiles(Dir)) File.Delete(f);
        }
    }

    private static byte[] RandomBytes(Random rng)
    {
        // The length runs from 0 to 299, so empty input is included.
        var b = new byte[rng.Next(0, 300)];
        rng.NextBytes(b);
        return b;
    }

    private static byte[] Mutate(byte[] src, Random rng)
    {
        var b = new List<byte>(src);
        // Between 0 and 3 edits: with 0 the store stays whole, which gives the fuzz test its
        // accepted inputs.
        int edits = rng.Next(0, 4);
        // Stops once the list is empty, since there is then no byte left to index.
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            int at = rng.Next(b.Count);
            switch (rng.Next(4))
            {
                case 0: b[at] ^= (byte)(1 << rng.Next(8)); break;
                case 1: b.RemoveAt(at); break;
                case 2: b.Insert(at, (byte)rng.Next(256)); break;
                default: b.RemoveRange(at, b.Count - at); break;
            }
        }
        return b.ToArray();
    }
}
