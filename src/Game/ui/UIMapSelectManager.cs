using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.UI;
using Game.Ads;
using Game.Analytics;
using Game.Frame;

namespace Game.UI;

/// <summary>
/// The map picker: one card per map in a horizontally snapping scroll view, rebuilt each time the panel opens and
/// shown at the first card a second later. A card's tap stores the map's index and loads the Sandbox with it.
/// </summary>
public sealed class UIMapSelectManager : Behaviour
{
    /// <summary>Seconds after a rebuild before the cards show, counted in real time so a paused game still shows them.</summary>
    public const float RevealDelay = 1f;

    /// <summary>The maps.</summary>
    public MapDataConfig? config;

    /// <summary>Parent of the cards.</summary>
    public Transform? root;

    /// <summary>One card.</summary>
    public UIMapItem? mapItemPrefab;

    /// <summary>Shows the cards, one at a time in the middle.</summary>
    public SnapScrollView? SnapScroll;

    private Coroutine? reveal;
    private int startedMap = -1;

    /// <summary>Whether a card has started loading its map.</summary>
    public bool isLoadingMap => startedMap >= 0;

    /// <summary>The cards of the last rebuild, in map order.</summary>
    public IReadOnlyList<UIMapItem> Cards
    {
        get
        {
            var cards = new List<UIMapItem>();
            for (int i = 0; root.IsAlive() && i < root!.childCount; i++)
            {
                SceneObject child = root.GetChild(i).sceneObject;
                if (child.activeSelf && child.GetComponent<UIMapItem>() is { } card)
                {
                    cards.Add(card);
                }
            }

            return cards;
        }
    }

    /// <summary>Stores map <paramref name="mapIndex"/> as the chosen one and loads the Sandbox with it behind the loading overlay.</summary>
    public static void StartMap(int mapIndex)
    {
        if (GameConfiguration.Exists && GameConfiguration.Instance is { } configuration)
        {
            configuration.currentMapIndex = mapIndex;
        }

        Loading.Change((int)SceneName.Sandbox, "Map picker");
        if (AdManager.Exists)
        {
            AdManager.Instance!.ResetIntersitialTime();
        }
    }

    /// <summary>Rebuilds the cards (bound to the open button).</summary>
    public void Open() => Load();

    /// <summary>Hides the panel (bound to its close button).</summary>
    public void Close()
    {
        sceneObject.SetActive(false);
        Analytic.LogButtonClick("select_map", "button_close");
    }

    /// <summary>Destroys the previous cards, makes one per map and shows them <see cref="RevealDelay"/> later.</summary>
    public void Load()
    {
        if (config is null)
        {
            return;
        }

        // The old cards go at the end of the frame; hidden now, the scroll view and the layout already leave them out.
        for (int i = 0; root.IsAlive() && i < root!.childCount; i++)
        {
            root.GetChild(i).sceneObject.SetActive(false);
        }

        root.DestroyAllChildren();
        if (!mapItemPrefab.IsAlive())
        {
            Log.Warning("Map picker: there is no card template, so the picker stays empty.", this);
        }
        else
        {
            for (int k = 0; k < config.datas.Length; k++)
            {
                UIMapItem card = SceneObject.Instantiate(mapItemPrefab!, root);
                card.sceneObject.name = "Map " + k.ToString(CultureInfo.InvariantCulture);
                card.owner = this;
                card.sceneObject.SetActive(true);
                card.Init(k, config.datas[k]);
            }
        }

        if (reveal is not null)
        {
            StopCoroutine(reveal);
        }

        reveal = isActiveAndEnabled ? StartCoroutine(RevealLater()) : null;
    }

    /// <summary>Shows the scroll view at the first card.</summary>
    public void Snap()
    {
        if (!SnapScroll.IsAlive())
        {
            return;
        }

        SnapScroll!.sceneObject.SetActive(true);
        SnapScroll.GoToPage(0, animate: false);
    }

    /// <summary>Shows each card's badge as its map's lock stands now.</summary>
    public void RefreshCards()
    {
        foreach (UIMapItem card in Cards)
        {
            card.Init(card.mapIndex, card.mapData);
        }
    }

    /// <summary>Plays map <paramref name="mapIndex"/>; a second tap, on any card, while the first map loads is ignored.</summary>
    public void Play(int mapIndex)
    {
        if (startedMap >= 0)
        {
            Log.Info("Map picker: map " + startedMap.ToString(CultureInfo.InvariantCulture) + " is loading already; the tap on map " + mapIndex.ToString(CultureInfo.InvariantCulture) + " is ignored.");
            return;
        }

        startedMap = mapIndex;
        StartMap(mapIndex);
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        Load();
        SnapScroll.OrNull()?.sceneObject.SetActive(false);
    }

    private IEnumerator RevealLater()
    {
        yield return new WaitForSecondsRealtime(RevealDelay);
        reveal = null;
        Snap();
    }
}
