using System.Collections;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.UI;
using RouteRunner.Game.Ads;

namespace RouteRunner.Game.State;

/// <summary>The loading screen: opens the scene named by "SceneToLoad" in the background with a progress bar and percent text.</summary>
public sealed class LoadingManager : Component
{
    public GameObject loadingScreen;
    public Slider slider;
    public Text loadingText;

    private string sceneName;
    private SceneLoadOperation operation;

    /// <summary>The background load in progress, if any.</summary>
    public SceneLoadOperation Operation => operation;

    protected override void Start()
    {
        LoadScene(SettingsStore.GetString("SceneToLoad", "GamePlay"));
        var ads = AdsHandler.Instance;
        if (ads == null) return;
        ads.ShowBanneronBottomRight();
        ads.PrimaryThenSecondary();
    }

    public void LoadScene(string sceneName)
    {
        this.sceneName = sceneName;
        StartCoroutine(LoadSequence());
    }

    private IEnumerator LoadSequence()
    {
        operation = SceneManager.LoadSceneAsync(sceneName);
        if (operation == null) yield break;   // unknown scene: the engine has logged it
        operation.allowSceneActivation = true;
        loadingScreen?.SetActive(true);
        while (!operation.isDone && !operation.Failed)
        {
            float p = Math.Clamp(operation.progress, 0f, 1f);
            if (slider != null) slider.value = p;
            if (loadingText != null) loadingText.text = PercentText(p);
            yield return null;
        }
    }

    /// <summary>Whole percent, truncated towards zero, followed by "%". The progress is read as the
    /// decimal number it shows (0.9 is 90, not 89.99...).</summary>
    public static string PercentText(float progress)
    {
        decimal d = (decimal)Math.Clamp(progress, 0f, 1f);
        return decimal.ToInt32(decimal.Truncate(d * 100m)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    protected override void OnDisable()
    {
        var ads = AdsHandler.Instance;
        if (ads == null) return;
        ads.RemoveBanner();
        ads.ShowBanneronTop();
    }
}
