using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.Ads;
using Game.Analytics;
using Image = Engine.UI.Image;

namespace Game.Frame;

/// <summary>
/// The run-long owner of the two full-screen overlays: the opening overlay, which counts down once the remote
/// configuration has arrived and ends in the app-open ad (or the native app-open panel), and the scene-change
/// overlay behind which Home and Sandbox replace each other. Lives on the kept object of the Loading scene;
/// a second one removes itself.
/// </summary>
public sealed class Loading : Singleton<Loading>, ILoadingOverlayFlags
{
    /// <summary>The text both overlays start with.</summary>
    public const string ZeroText = "LOADING ..0%";

    /// <summary>How long the opening overlay counts when the remote configuration gives no positive time.</summary>
    public const float DefaultOpenTime = 12f;

    /// <summary>Seconds of game time the scene-change overlay stands before the load starts.</summary>
    public const float LeadTime = 1f;

    /// <summary>Seconds of game time the scene-change overlay stays up after the new scene is ready.</summary>
    public const float HoldTime = 5f;

    /// <summary>The scene-change overlay.</summary>
    public SceneObject? loader;

    /// <summary>The opening overlay.</summary>
    public SceneObject? openLoadObject;

    /// <summary>The progress bar and text that both overlays show; visible while either overlay is.</summary>
    public SceneObject? progressGroup;

    /// <summary>The progress bar shown by both overlays.</summary>
    public Image? filledImage;

    /// <summary>The progress text shown by both overlays.</summary>
    public Text? loadingText;

    /// <summary>Not used.</summary>
    public CanvasGroup? loadingCanvasGroup;

    /// <summary>Not used.</summary>
    public bool isOpenAds;

    private bool openCounting;
    private bool changing;

    /// <summary>True from the start of a scene change until its overlay goes; ad code holds app-open and native ads back meanwhile.</summary>
    public bool isLoadingScreen
    {
        get => changing;
        set => changing = value;
    }

    /// <summary>True while the opening overlay counts; the ad manager clears it when ads are off.</summary>
    public bool isLoadingOpen
    {
        get => openCounting;
        set => openCounting = value;
    }

    /// <summary>
    /// The opening overlay's length: the remote <c>time_loading</c> when it is above 0, else
    /// <see cref="DefaultOpenTime"/>.
    /// </summary>
    public static float OpenTime(float remoteTime) => remoteTime > 0f ? remoteTime : DefaultOpenTime;

    /// <summary>The opening overlay's text after <paramref name="elapsed"/> of <paramref name="openTime"/> seconds: whole percent, at most 100.</summary>
    public static string OpeningText(float elapsed, float openTime)
    {
        float share = openTime > 0f ? MathEx.Clamp01(elapsed / openTime) : 1f;
        int percent = (int)MathF.Floor(share * 100f);
        return "LOADING .." + percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The scene-change overlay's text for a load <paramref name="progress"/>: percent to two decimals, halves to even, the invariant way.</summary>
    public static string ProgressText(float progress)
    {
        double percent = Math.Round(progress * 100.0, 2, MidpointRounding.ToEven);
        return "LOADING .." + percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>
    /// Changes to the scene with build index <paramref name="targetSceneIndex"/> behind the scene-change overlay.
    /// A change asked for while one runs is ignored.
    /// </summary>
    public void LoadScene(int targetSceneIndex)
    {
        if (isLoadingScreen)
        {
            Log.Info("Loading: a scene change is under way; the change to scene " + targetSceneIndex.ToString(CultureInfo.InvariantCulture) + " is ignored.");
            return;
        }

        StartCoroutine(ChangeScene(targetSceneIndex));
    }

    /// <summary>
    /// Changes to scene <paramref name="targetSceneIndex"/> behind the run's loading overlay, or straight away (with a
    /// warning naming <paramref name="from"/>) when the scene was opened without the start-up and has none.
    /// </summary>
    public static void Change(int targetSceneIndex, string from)
    {
        if (Exists && Instance is { } loading)
        {
            loading.LoadScene(targetSceneIndex);
        }
        else
        {
            Log.Warning(from + ": there is no loading overlay; " + (SceneName)targetSceneIndex + " opens without it.");
            SceneManager.LoadScene(targetSceneIndex);
        }
    }

    /// <summary>Changes to the active scene again.</summary>
    public void ReloadScene() => LoadScene(SceneManager.GetActiveScene().buildIndex);

    /// <summary>Shows the app-open ad that has just loaded, if the opening overlay still counts.</summary>
    public void OnAOALoaded()
    {
        if (isLoadingOpen)
        {
            Banner.Ads()?.ShowAOA();
        }
    }

    /// <summary>The listener of the remote configuration's arrival: starts the opening overlay.</summary>
    public void OnRemoteFetched(EventData data) => StartCoroutine(OpeningOverlay());

    /// <inheritdoc/>
    protected override void Awake()
    {
        base.Awake();
        if (!ReferenceEquals(Exists ? Instance : null, this))
        {
            Destroy(sceneObject);
        }

        Application.targetFrameRate = 60;
        Screen.sleepTimeout = 1000;
    }

    /// <inheritdoc/>
    protected override void OnInitialize()
    {
        DontDestroyOnLoad(sceneObject);
        EventDispatcher<EventData>.AddListener(EventNames.REMOTE_FEATCHED, OnRemoteFetched);
        AdLinks.SetLoading(this);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (Exists && ReferenceEquals(Instance, this))
        {
            EventDispatcher<EventData>.RemoveListener(EventNames.REMOTE_FEATCHED, OnRemoteFetched);
        }

        base.OnDestroy();
    }

    // Counted on unscaled time: the overlay must end even when something pauses the game behind it.
    private IEnumerator OpeningOverlay()
    {
        FirebaseRemoteConfigs? remote = FirebaseRemoteConfigs.Exists ? FirebaseRemoteConfigs.Instance : null;
        float openTime = OpenTime(remote?.time_loading ?? 0f);
        float t = 0f;
        isLoadingOpen = true;
        Show(openLoadObject, true);
        SetProgress(0f, OpeningText(0f, openTime));
        while (t < openTime)
        {
            t += Time.unscaledDeltaTime;
            SetProgress(t / openTime, OpeningText(t, openTime));
            yield return new WaitForEndOfFrame();
        }

        isLoadingOpen = false;
        yield return new WaitForSecondsRealtime(1f);
        Show(openLoadObject, false);
        if (remote is { use_native_AOA: true })
        {
            HomeUIController? home = HomeUIController.Instance;
            if (home is not null)
            {
                home.ShowNativeAOA();
                yield break;
            }

            // The native panel lives in the Home scene; without it the run's one opening ad is the app-open ad.
            Log.Info("Loading: the Home screen is not there for the native app-open panel; asking for an app-open ad instead.");
        }

        Banner.Ads()?.ShowAOA();
    }

    private IEnumerator ChangeScene(int target)
    {
        // A change may begin while the game is paused; everything after it runs at normal speed.
        Time.timeScale = 1f;
        isLoadingScreen = true;
        Show(loader, true);
        SetProgress(0f, ZeroText);
        Banner.Hide();
        yield return new WaitForSeconds(LeadTime);

        AsyncOperation? load = SceneManager.LoadSceneAsync(target);
        if (load is not null)
        {
            while (!load.isDone)
            {
                SetProgress(load.progress, ProgressText(load.progress));
                yield return new WaitForEndOfFrame();
            }

            yield return new WaitForSeconds(HoldTime);
        }

        Show(loader, false);
        isLoadingScreen = false;
        Banner.Show();
    }

    private void Show(SceneObject? overlay, bool on)
    {
        if (overlay.IsAlive())
        {
            overlay!.SetActive(on);
        }

        if (progressGroup.IsAlive())
        {
            progressGroup!.SetActive((loader.IsAlive() && loader!.activeSelf) || (openLoadObject.IsAlive() && openLoadObject!.activeSelf));
        }
    }

    private void SetProgress(float fill, string text)
    {
        if (filledImage.IsAlive())
        {
            filledImage!.fillAmount = fill;
        }

        if (loadingText.IsAlive())
        {
            loadingText!.text = text;
        }
    }
}
