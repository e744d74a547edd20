using RouteRunner.Engine.Core;
using RouteRunner.Engine.Input;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.Rendering;
using RouteRunner.Engine.Store;
using RouteRunner.Engine.UI;
using Xunit;

namespace RouteRunner.Game.Tests.Reliability;

/// <summary>
/// A player who presses whatever is on screen, in any order, and the back key now and then: across
/// every scene it reaches, nothing throws. A failure lists the presses that led to it.
/// </summary>
public class MonkeyTests : IDisposable
{
    public MonkeyTests()
    {
        FreshRun.Start();
        Screen.width = 1920;
        Screen.height = 1080;
        AppInfo.ClearQuitRequest();
    }

    public void Dispose()
    {
        // The presses may have quit, paused or slowed the game; the next test starts from a normal run.
        AppInfo.ClearQuitRequest();
        Time.timeScale = 1;
        GC.SuppressFinalize(this);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, int.MaxValue)]
    public void PressingAnythingOnScreenNeverThrows(int seed, int coins)
    {
        KeyValueStore.Current.SetInt("TotalCoins", coins);
        var rng = new Random(seed);
        var presses = new List<string>();
        var scenes = new HashSet<string>();
        int before = Runtime.ExceptionCount;
        // Every scene the walk passes through counts, also one it leaves within a step (the loading screen).
        void Loaded(Scene sc) => scenes.Add(sc.name);
        SceneManager.sceneLoaded += Loaded;
        try { Walk(); }
        finally { SceneManager.sceneLoaded -= Loaded; }
        var exceptions = Log.Drain().Where(l => l.text.StartsWith("Exception in")).Select(l => l.text).ToList();
        Assert.True(Runtime.ExceptionCount == before,
            $"{exceptions.FirstOrDefault()}\nafter: {string.Join(" > ", presses.TakeLast(25))}");
        Assert.True(scenes.Contains("GamePlay") && scenes.Count >= 4, "the presses reached only " + string.Join(", ", scenes));

        void Walk()
        {
            GameBoot.Boot();
            EngineHost.RunSeconds(2);
            for (int step = 0; step < 400 && Runtime.ExceptionCount == before; step++)
            {
                scenes.Add(SceneManager.GetActiveScene().name);
                if (AppInfo.QuitRequested)
                {
                    presses.Add("(quit: boot again)");
                    GameBoot.Boot();
                    EngineHost.RunSeconds(2);
                    continue;
                }
                var live = EngineObject.FindObjectsOfType<Selectable>().Where(s => s.CanPress).ToList();
                if (live.Count == 0 || rng.Next(12) == 0)
                {
                    presses.Add($"{SceneManager.GetActiveScene().name}: Escape");
                    Input.SimulatePress(KeyCode.Escape);
                }
                else
                {
                    var s = live[rng.Next(live.Count)];
                    presses.Add($"{SceneManager.GetActiveScene().name}: {s.gameObject.name}");
                    s.Press();
                }
                EngineHost.RunSeconds(rng.Next(3) == 0 ? 1.5 : 0.2);
            }
        }
    }
}
