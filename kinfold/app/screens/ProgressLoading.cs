/*
 * Moves the game from one scene to another behind a full-screen cover. Load makes a copy of the
 * template and starts iLoad, one task that runs every stage in order, from the Show clip to the
 * loader's own destruction. Start subscribes to scene-loaded events and OnDestroy unsubscribes;
 * between them the handler raises sceneLoaded, which releases iLoad when it waits for a
 * synchronous load. Play returns clip lengths, so the waits follow the animations.
 */
using System.Collections;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// A full-screen loader that survives the loads it makes: it shows, passes through an empty
/// scene to let memory go, loads the target, tells the target it is there, and hides.
/// </summary>
public class ProgressLoading : GameBehaviour
{
    public const string TemplateName = "ProgressLoading";
    public const string EmptySceneName = "EmptyScene";

    /// <summary>True while a loading sequence runs.</summary>
    public static bool IsLoading;

    public bool Async;
    public string? sceneToLoad;
    public Animation? anim;
    public Animation? spinner;
    public bool sceneLoaded;
    public Tips? tips;
    public Text? tipsTxt;
    public Action? onLoadingDone;

    public string? SceneToLoad { get => sceneToLoad; set => sceneToLoad = value; }

    /// <summary>Creates a loader from its template and runs its sequence towards <paramref name="scene"/>.</summary>
    public static ProgressLoading? Load(string scene, Action onLoadingDone)
    {
        // When the template or its loader component is missing, the caller gets null and
        // onLoadingDone is not invoked.
        var template = Resources.LoadTemplate(TemplateName);
        if (template == null)
        {
            Log.Error("ProgressLoading: template " + TemplateName + " is missing");
            return null;
        }
        var loader = Instantiate(template).GetComponent<ProgressLoading>();
        if (loader == null)
        {
            Log.Error("ProgressLoading: template " + TemplateName + " has no loader");
            return null;
        }
        // Must outlive both scene changes: if the loader went with the old scene, its task would
        // end midway.
        DontDestroyOnLoad(loader.GameObject);
        loader.sceneToLoad = scene;
        loader.onLoadingDone = onLoadingDone;
        loader.StartTask(loader.iLoad());
        return loader;
    }

    protected override void Start() => SceneManager.SceneLoaded += OnSceneLoaded;

    protected override void OnDestroy()
    {
        Log.Info("hideNativeLoading");
        ActivityIndicator.Hide();
        SceneManager.SceneLoaded -= OnSceneLoaded;
    }

    /// <summary>
    /// Raised for whichever scene arrives, without checking its name.
    /// </summary>
    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) => sceneLoaded = true;

    public IEnumerator iLoad()
    {
        IsLoading = true;
        if (tips != null && tipsTxt != null) tipsTxt.Value = Localization.GetString(tips.GetRandomKey() ?? "", "Tips");
        anim = GetComponent<Animation>();
        // The wait lasts as long as the clip, so the cover has settled before the scene beneath it
        // is replaced.
        yield return new WaitForSeconds(Play(anim, "Show"));

        SceneManager.LoadScene(EmptySceneName);
        yield return new WaitForSeconds(1f);

        // Collecting first drops dead managed references, so the assets they held count as unused
        // in the unload that follows.
        GC.Collect();
        yield return Resources.UnloadUnusedAssets();

        float started = Time.RealtimeSinceStartup;
        if (Async)
        {
            yield return SceneManager.LoadSceneAsync(sceneToLoad ?? "");
        }
        else
        {
            // Cleared right before the load, so the empty scene's own notification does not count.
            sceneLoaded = false;
            SceneManager.LoadScene(sceneToLoad ?? "");
            while (!sceneLoaded) yield return null;
        }
        Log.Info("========================== loading async is " + (Async ? "True" : "False") + " - > tooks " + (Time.RealtimeSinceStartup - started));
        yield return null;

        // A listener's exception is logged and goes no further; otherwise it would end the task
        // with the cover still up and IsLoading still true.
        try { GenericCallBack.OnSceneLoaded?.Invoke(sceneToLoad ?? ""); }
        catch (Exception e) { Log.Exception(e, this, "scene-loaded listener"); }
        yield return new WaitForSeconds(1f);

        Play(spinner, "ExpoLogo-HideDown");
        yield return new WaitForSeconds(Play(anim, "Hide"));
        yield return new WaitForSeconds(2f);

        // Runs after the cover has gone: with a 0.4 s Hide clip, 1 + 0.4 + 2 = 3.4 s after the
        // scene-loaded listeners.
        try { onLoadingDone?.Invoke(); }
        catch (Exception e) { Log.Exception(e, this, "loading done"); }
        Destroy(GameObject);
        IsLoading = false;
    }

    // Plays a clip and answers its length; a missing clip counts as none.
    private static float Play(Animation? animation, string clip)
    {
        if (animation == null || animation[clip] is not { } state) return 0f;
        animation.Play(clip);
        return state.Length;
    }

    /// <summary>
    /// Within this class, only OnDestroy hides the indicator again.
    /// </summary>
    public void showNativeLoading()
    {
        Log.Info("showNativeLoading");
        ActivityIndicator.Show(ActivityIndicatorStyle.Large);
    }

    public void test() => StartTask(testCor());

    /// <summary>
    /// Plays the cover in and out alone: no scene loads, IsLoading is untouched and the loader
    /// stays alive.
    /// </summary>
    private IEnumerator testCor()
    {
        yield return new WaitForSeconds(Play(anim ??= GetComponent<Animation>(), "Show"));
        yield return new WaitForSeconds(1f);
        yield return new WaitForSeconds(Play(anim, "Hide"));
    }
}
