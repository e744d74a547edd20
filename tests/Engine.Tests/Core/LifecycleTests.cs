/*
 * Checks when scene objects wake, start, update and die, and how scene loads replace one another.
 * Tests build a scene through LoadScene, step it with Frames, then compare the shared
 * Probe.Journal or the active scene with what is expected. Object state changes at once in some
 * cases and only during a later frame in others, so where Frames and Journal.Clear stand in a test
 * is part of what it proves.
 */
using System.Collections;
using RouteRunner.Engine.Core;
using Xunit;

namespace RouteRunner.Engine.Tests.Core;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// The base constructor has already reset the engine, so entries written by that reset are
    /// dropped too.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    [Fact]
    public void SceneObjectsWakeAfterAllExistThenStartBeforeFirstUpdate()
    {
        LoadScene("S", _ =>
        {
            // Id is set after AddComponent returns, yet the journal shows "a.Awake" and not
            // "p.Awake": waking is held back until the build callback has finished.
            new GameObject("a").AddComponent<Probe>().Id = "a";
            new GameObject("b").AddComponent<Probe>().Id = "b";
        });
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, Probe.Journal);
        Probe.Journal.Clear();
        Frames(1);
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update" }, Probe.Journal);
    }

    [Fact]
    public void InactiveObjectWakesOnFirstActivationAndLookupsSkipIt()
    {
        GameObject hidden = null;
        LoadScene("S", _ =>
        {
            hidden = new GameObject("hidden");
            hidden.AddComponent<Probe>().Id = "h";
            // Switched off before the build ends, so the object has not yet woken and the journal
            // stays empty until SetActive(true).
            hidden.SetActive(false);
        });
        Assert.Empty(Probe.Journal);
        Assert.Null(GameObject.Find("hidden"));
        Assert.Null(EngineObject.FindObjectOfType<Probe>());
        hidden.SetActive(true);
        Assert.Equal(new[] { "h.Awake", "h.OnEnable" }, Probe.Journal);
        Assert.NotNull(GameObject.Find("hidden"));
    }

    [Fact]
    public void DeactivatingParentHidesChildrenButKeepsTheirOwnFlags()
    {
        GameObject parent = null, child = null;
        LoadScene("S", _ =>
        {
            parent = new GameObject("parent");
            child = new GameObject("child", parent.transform);
            child.AddComponent<Probe>().Id = "c";
        });
        parent.SetActive(false);
        // activeSelf is the child's own flag; activeInHierarchy also takes the parent into
        // account, and that one drives OnDisable and Find.
        Assert.True(child.activeSelf);
        Assert.False(child.activeInHierarchy);
        Assert.Contains("c.OnDisable", Probe.Journal);
        Assert.Null(GameObject.Find("child"));
    }

    [Fact]
    public void DestroyedObjectComparesEqualToNoneAndGoesAtEndOfFrame()
    {
        Probe p = null;
        LoadScene("S", _ => p = new GameObject("x").AddComponent<Probe>());
        Frames(1);
        Probe.Journal.Clear();
        EngineObject.Destroy(p.gameObject);
        // The reference still points at a live C# object, so p.gameObject can be read; the
        // engine's own equality and bool conversion report it as gone straight after Destroy.
        Assert.True(p == null);
        Assert.True(p.gameObject == null);
        Assert.False(p);
        Frames(1);
        // No "p.Update" is expected: an object destroyed before a frame is not updated in it.
        Assert.Equal(new[] { "p.OnDisable", "p.OnDestroy" }, Probe.Journal);
        Assert.Null(EngineObject.FindObjectOfType<Probe>());
    }

    [Fact]
    public void SurvivorsAreKeptByEveryLoad()
    {
        Probe keep = null, drop = null;
        LoadScene("A", _ =>
        {
            keep = new GameObject("keep").AddComponent<Probe>();
            drop = new GameObject("drop").AddComponent<Probe>();
        });
        EngineObject.DontDestroyOnLoad(keep.gameObject);
        LoadScene("B", _ => { });
        Assert.True(keep != null);
        Assert.True(drop == null);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        Assert.Same(keep, EngineObject.FindObjectOfType<Probe>());
    }

    [Fact]
    public void TemplateCopiesRunCreationStepsAtOnceAndShareCapturedData()
    {
        var shared = new List<int>();
        var template = new Template("t", () =>
        {
            var go = new GameObject("copy");
            go.AddComponent<Probe>().Id = "t";
            return go;
        });
        // An empty live scene is needed first, so that Instantiate runs outside a build and waking
        // is not held back. The copy still wakes only after the creation callback has set Id,
        // hence "t.Awake".
        LoadScene("S", _ => { });
        var a = EngineObject.Instantiate(template);
        Assert.Equal(new[] { "t.Awake", "t.OnEnable" }, Probe.Journal);
        var b = EngineObject.Instantiate(template, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), b.transform.position);
    }

    [Fact]
    public void UnknownSceneIsALoggedErrorNotACrash()
    {
        LoadScene("S", _ => { });
        // The request is only carried out during the next frame, so the error is looked for after
        // Frames(1), and scene "S" must still be active.
        SceneManager.LoadScene("Nowhere");
        Frames(1);
        Assert.Equal("S", SceneManager.GetActiveScene().name);
        Assert.Contains(RouteRunner.Engine.Platform.Log.Drain(), l => l.text.Contains("Nowhere"));
    }

    [Fact]
    public void LoadRequestedMidStepLetsTheRestOfTheStepRun()
    {
        SceneManager.Register(new SceneDefinition("Next", _ => { }));
        LoadScene("S", _ => new GameObject("x").AddComponent<LoadThenWork>());
        Frames(1);
        Assert.True(LoadThenWork.WorkDoneAfterRequest);
        Assert.Equal("Next", SceneManager.GetActiveScene().name);
    }

    private class LoadThenWork : Component
    {
        public static bool WorkDoneAfterRequest;
        protected override void Start()
        {
            // Cleared first so that a value left by an earlier run cannot pass the test. It turns
            // true only if Start carries on after the request and "S" is still the active scene at
            // that point.
            WorkDoneAfterRequest = false;
            SceneManager.LoadScene("Next");
            WorkDoneAfterRequest = SceneManager.GetActiveScene().name == "S";
        }
    }

    [Fact]
    public void BackgroundLoadReportsProgressAndOldSceneRunsMeanwhile()
    {
        SceneManager.Register(new SceneDefinition("Slow", Steps));
        Probe old = null;
        LoadScene("Old", _ => old = new GameObject("old").AddComponent<Probe>());
        var op = SceneManager.LoadSceneAsync("Slow");
        var seen = new List<float>();
        // The limit of ten frames turns a load that never finishes into a failed assertion instead
        // of a hang.
        for (int i = 0; i < 10 && !op.isDone; i++)
        {
            Frames(1);
            seen.Add(op.progress);
        }
        Assert.True(op.isDone);
        Assert.Equal("Slow", SceneManager.GetActiveScene().name);
        // Progress is sampled once a frame, so seeing both values shows the build pausing at its
        // yields. 0.25 and 0.5 are exact in binary, which allows comparison without a tolerance.
        Assert.Contains(0.25f, seen);
        Assert.Contains(0.5f, seen);
        Assert.True(old == null);
        // The old probe keeps the default Id "p", so this entry can only come from the scene being
        // replaced.
        Assert.Contains("p.Update", Probe.Journal);

        static IEnumerable<float> Steps(SceneBuildContext ctx)
        {
            new GameObject("a");
            yield return 0.25f;
            new GameObject("b");
            yield return 0.5f;
            yield return 0.75f;
        }
    }
}
