using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Engine.Core;
using Game.Analytics;
using Game.World;

namespace Game.Frame;

/// <summary>
/// The start-up loader: before its first frame it loads <see cref="startLoadingScene"/> behind the start-up
/// overlay, holds the new scene back until it is nearly ready, and reports how long that first load took. It
/// also keeps, for the rest of the run, the world-item unlock keys that each Sandbox visit hands over when it
/// ends. Lives on the kept object of the Loading scene, so its load outlives that scene.
/// </summary>
public sealed class SceneController : Behaviour
{
    private static readonly InstanceSlot<SceneController> registered = new();
    private static readonly RunLocal<StrongBox<int>> blockCount = new(static () => new StrongBox<int>());

    /// <summary>The scene loaded at start; <see cref="SceneName.Loading"/> means no load at start.</summary>
    public SceneName startLoadingScene = SceneName.Home;

    /// <summary>A load is under way.</summary>
    public bool isLoading;

    /// <summary>The start-up overlay, taken at start.</summary>
    public LoadingController? loadingController;

    /// <summary>The load under way is the start-up load.</summary>
    public bool firstTime;

    /// <summary>Set at start; nothing reads it.</summary>
    public bool firstTimeLoadHome;

    /// <summary>The unlock keys handed over by ended Sandbox visits, in order, duplicates kept.</summary>
    public List<string> dataSaveUnlockItem = [];

    private Stopwatch? sw = new();

    /// <summary>The last controller made in this run; null when none is alive.</summary>
    public static SceneController? Instance => registered.Value;

    /// <summary>While not 0, the start-up load is not let into the scene.</summary>
    public static int blockActiveSceneCount
    {
        get => blockCount.Value.Value;
        set => blockCount.Value.Value = value;
    }

    /// <summary>Loads the scene named <paramref name="sceneName"/> behind the overlay; ignored while a load runs.</summary>
    public void LoadScene(string sceneName)
    {
        if (isLoading)
        {
            return;
        }

        isLoading = true;
        if (loadingController.IsAlive())
        {
            loadingController!.Show();
            loadingController.UpdateLoadingBar(0f);
        }

        StartCoroutine(Load(sceneName));
    }

    /// <summary>Loads the scene with build index <paramref name="buildIndex"/> by its name.</summary>
    public void LoadScene(int buildIndex) => LoadScene(((SceneName)buildIndex).ToString());

    /// <summary>Loads <paramref name="scene"/> by its name.</summary>
    public void LoadScene(SceneName scene) => LoadScene(scene.ToString());

    /// <summary>Keeps every key of <paramref name="data"/>, in order, duplicates too.</summary>
    public void LoadUnlockItemDataTemp(List<string> data)
    {
        if (data is not null)
        {
            dataSaveUnlockItem.AddRange(data);
        }
    }

    /// <summary>The same as <see cref="LoadUnlockItemDataTemp"/>.</summary>
    public void SaveTempDataUnlockItem(List<string> data) => LoadUnlockItemDataTemp(data);

    /// <summary>The kept unlock keys.</summary>
    public List<string> GetdataTempUnlockItem() => dataSaveUnlockItem;

    /// <summary>Holds the start-up load back once more.</summary>
    public void IncreaseBlockCount()
    {
        Log.Info("Scene activation block count: " + blockActiveSceneCount.ToString(CultureInfo.InvariantCulture));
        blockActiveSceneCount++;
    }

    /// <summary>Lets one hold of the start-up load go.</summary>
    public void DecreaseBlockCount()
    {
        Log.Info("Scene activation block count: " + blockActiveSceneCount.ToString(CultureInfo.InvariantCulture));
        blockActiveSceneCount--;
    }

    /// <summary>Whether the start-up load of Home has not been marked done.</summary>
    public bool FirstTimeLoadGame() => firstTimeLoadHome;

    /// <summary>Marks the start-up load of Home done.</summary>
    public void DoneFirstTimeLoadHome() => firstTimeLoadHome = false;

    /// <inheritdoc/>
    protected override void Awake()
    {
        registered.Set(this);

        // Each Sandbox visit's spawn manager hands its unlock keys over as it goes; the run's controller keeps them.
        SpawnLinks.HandOverUnlocks = static keys => Instance?.LoadUnlockItemDataTemp([.. keys]);
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        loadingController = LoadingController.Instance;
        if (startLoadingScene == SceneName.Loading)
        {
            return;
        }

        Log.Info("start loading");
        Analytic.LogLoadingStart();
        firstTime = true;
        firstTimeLoadHome = true;
        LoadScene(startLoadingScene.ToString());
    }

    private IEnumerator Load(string sceneName)
    {
        AsyncOperation? load = SceneManager.LoadSceneAsync(sceneName);
        Time.timeScale = 1f;
        if (load is null)
        {
            // The engine has said which scene is missing; the overlay goes so the current screen stays usable.
            Finish();
            yield break;
        }

        if (firstTime)
        {
            sw?.Start();
            load.allowSceneActivation = false;
        }

        while (!load.isDone)
        {
            loadingController.OrNull()?.UpdateLoadingBar(load.progress);
            if (load.progress >= 0.9f && blockActiveSceneCount == 0)
            {
                load.allowSceneActivation = true;
            }

            if (firstTime)
            {
                Banner.Hide();
            }

            yield return null;
        }

        yield return null;
        Log.Info("loading end");
        if (firstTime && !load.IsSuperseded && sw is not null)
        {
            long ms = sw.ElapsedMilliseconds;
            sw.Stop();
            sw = null;
            Analytic.LogLoadingEnd(ms);
        }

        Finish();
    }

    private void Finish()
    {
        firstTime = false;
        loadingController.OrNull()?.FadeOut();
        isLoading = false;
    }
}
