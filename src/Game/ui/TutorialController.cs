using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Storage;
using Engine.UI;
using Game.Analytics;
using Game.World;
using Color = Engine.Core.Color;

namespace Game.UI;

/// <summary>
/// The Sandbox's four short animated tutorials on an overlay. Each shows by itself at most once per install (a
/// stored flag per tutorial remembers it); the remote tutorial setting decides whether they show at all. A preview
/// pages through all four, with a dot per page and a short fade between pages.
/// </summary>
public sealed class TutorialController : Behaviour
{
    /// <summary>How many tutorials there are.</summary>
    public const int Count = 4;

    /// <summary>The stored flag's key before the tutorial number.</summary>
    public const string KeyPrefix = "Tutorial_";

    /// <summary>Seconds of each half of the fade between preview pages, in real time.</summary>
    public const float FadeSeconds = 0.15f;

    /// <summary>The pager dot of the page shown.</summary>
    public static readonly Color CurrentDot = new(0f, 1f, 0f, 1f);

    /// <summary>The other pager dots.</summary>
    public static readonly Color OtherDot = new(1f, 1f, 1f, 1f);

    private static readonly InstanceSlot<TutorialController> Slot = new();

    /// <summary>The tutorial overlay.</summary>
    public SceneObject? root;

    /// <summary>The preview's paging controls.</summary>
    public SceneObject? previewGroup;

    /// <summary>The cover that flashes between preview pages.</summary>
    public Image? fadeImg;

    /// <summary>One pager dot.</summary>
    public Image? notchPrefab;

    /// <summary>Parent of the pager dots.</summary>
    public Transform? notchRoot;

    /// <summary>Plays the tutorials.</summary>
    public UIAnimationPlayer? skeletonAnimation;

    /// <summary>The animation of each tutorial, in tutorial order.</summary>
    public string[] tutRef = [];

    /// <summary>1 when tutorial i has been shown, else 0.</summary>
    public int[] tutInfo = new int[Count];

    /// <summary>Whether a triggered tutorial is on screen.</summary>
    public bool isShowing;

    /// <summary>The page the preview shows.</summary>
    public int previewIndex;

    /// <summary>The running fade.</summary>
    public Coroutine? routine;

    /// <summary>The pager dots, one per tutorial.</summary>
    public Image[] notch = [];

    /// <summary>The scene's tutorial controller (the last one made).</summary>
    public static TutorialController? Instance => Slot.Value;

    /// <summary>The stored flag's key of tutorial <paramref name="index"/>.</summary>
    public static string Key(int index) => string.Format(CultureInfo.InvariantCulture, "{0}{1}", KeyPrefix, index);

    /// <summary>
    /// Whether tutorial 0 shows at the start under the remote setting <paramref name="tutConfig"/>: for 0 and 1
    /// only, a negative value counting as a large one.
    /// </summary>
    public static bool ShowsAtStart(int tutConfig) => (uint)tutConfig <= 1u;

    /// <summary>Shows tutorial <paramref name="index"/> when there is one of that number and it has not been shown yet.</summary>
    public void TriggerTut(int index)
    {
        if (index < 0 || index >= Count || tutInfo[index] != 0)
        {
            return;
        }

        Show(index);
    }

    /// <summary>Shows tutorial <paramref name="index"/> and remembers it; dropped while another one is on screen.</summary>
    public void Show(int index)
    {
        if (isShowing || index < 0 || index >= Count)
        {
            return;
        }

        isShowing = true;
        root.OrNull()?.SetActive(true);
        tutInfo[index] = 1;
        PlayPage(index);
        Analytic.LogTutorial(index);
        SaveIndex(index);
    }

    /// <summary>Hides the overlay (bound to its close button).</summary>
    public void Close()
    {
        isShowing = false;
        root.OrNull()?.SetActive(false);
        previewGroup.OrNull()?.SetActive(false);
    }

    /// <summary>Opens the preview at the first tutorial.</summary>
    public void OpenPreview()
    {
        previewIndex = 0;
        previewGroup.OrNull()?.SetActive(true);
        ShowPreview();
    }

    /// <summary>Shows the preview's page, after a short fade; the preview neither marks nor reports tutorials.</summary>
    public void ShowPreview()
    {
        if (routine is not null)
        {
            StopCoroutine(routine);
        }

        routine = isActiveAndEnabled ? StartCoroutine(Fade()) : null;
        SetNotch();
        root.OrNull()?.SetActive(true);
        PlayPage(previewIndex);
    }

    /// <summary>The next page, after the last the first.</summary>
    public void Next()
    {
        previewIndex = (previewIndex + 1) % Count;
        ShowPreview();
    }

    /// <summary>The page before, before the first the last.</summary>
    public void Previous()
    {
        previewIndex = (previewIndex + Count - 1) % Count;
        ShowPreview();
    }

    /// <summary>Colours the dot of the page shown green and the others white.</summary>
    public void SetNotch()
    {
        for (int i = 0; i < notch.Length; i++)
        {
            if (notch[i].IsAlive())
            {
                notch[i].color = i == previewIndex ? CurrentDot : OtherDot;
            }
        }
    }

    /// <summary>Reads every tutorial's stored flag; any value but 0 counts as shown.</summary>
    public void Load()
    {
        for (int i = 0; i < Count; i++)
        {
            tutInfo[i] = Preferences.GetInt(Key(i), 0);
        }
    }

    /// <summary>Makes one pager dot per tutorial.</summary>
    public void LoadNotch()
    {
        notch = new Image[Count];
        if (!notchPrefab.IsAlive())
        {
            return;
        }

        for (int i = 0; i < Count; i++)
        {
            notch[i] = SceneObject.Instantiate(notchPrefab!, notchRoot);
            notch[i].sceneObject.SetActive(true);
        }
    }

    /// <summary>Stores tutorial <paramref name="index"/>'s flag and writes the store at once, so an app that is killed rather than closed still remembers it.</summary>
    public void SaveIndex(int index)
    {
        Preferences.SetInt(Key(index), tutInfo[index]);
        Preferences.Save();
    }

    /// <summary>Stores every flag.</summary>
    public void SaveAll()
    {
        for (int i = 0; i < Count; i++)
        {
            Preferences.SetInt(Key(i), tutInfo[i]);
        }

        Preferences.Save();
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        Slot.Set(this);
        Load();
        LoadNotch();
        SpawnLinks.TriggerTutorial = TriggerTut;
        SpawnLinks.TutorialConfig = static () => FireBaseInit.tutConfig;
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        if (ShowsAtStart(FireBaseInit.tutConfig))
        {
            TriggerTut(0);
        }
    }

    private void PlayPage(int index)
    {
        if (index >= tutRef.Length || !skeletonAnimation.IsAlive())
        {
            Log.Warning("Tutorials: there is no animation for tutorial " + index.ToString(CultureInfo.InvariantCulture) + ".", this);
            return;
        }

        skeletonAnimation!.Play(tutRef[index], loop: true);
    }

    // The cover comes up and goes again, on real time: a paused Sandbox still pages.
    private IEnumerator Fade()
    {
        if (!fadeImg.IsAlive())
        {
            yield break;
        }

        fadeImg!.sceneObject.SetActive(true);
        fadeImg.CrossFadeAlpha(1f, FadeSeconds, true);
        yield return new WaitForSecondsRealtime(FadeSeconds);
        fadeImg.CrossFadeAlpha(0f, FadeSeconds, true);
        yield return new WaitForSecondsRealtime(FadeSeconds);
        fadeImg.sceneObject.SetActive(false);
        routine = null;
    }
}
