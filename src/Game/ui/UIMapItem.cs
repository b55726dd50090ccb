using Engine.Core;
using Engine.UI;
using Game.Ads;

namespace Game.UI;

/// <summary>
/// One card of the map picker: the map's picture and the ad badge of a locked map. A tap on the picture plays the
/// map; a locked map first asks for a rewarded ad and, once it is granted, stays unlocked until the app closes.
/// </summary>
public sealed class UIMapItem : Behaviour
{
    /// <summary>The toast when a rewarded ad was refused, failed or was skipped.</summary>
    public const string RewardFailedMessage = "Reward failed, please try again!";

    private const float ToastSeconds = 1f;

    /// <summary>The map's picture.</summary>
    public Image? mapIcon;

    /// <summary>The map's name under the picture, when the card shows it.</summary>
    public Text? nameText;

    /// <summary>The ad badge of a locked map.</summary>
    public SceneObject? watchAdsButton;

    /// <summary>Part of the card's looks; the code does not use it.</summary>
    public SceneObject? activeObj;

    /// <inheritdoc cref="activeObj"/>
    public SceneObject? inActiveObj;

    /// <inheritdoc cref="activeObj"/>
    public SceneObject? adBgObj;

    /// <inheritdoc cref="activeObj"/>
    public SceneObject? playButton;

    /// <summary>The map's index in the picker's list, -1 before <see cref="Init"/>.</summary>
    public int mapIndex = -1;

    /// <summary>The map.</summary>
    public MapData? mapData;

    /// <summary>The picker that made the card; it starts the map, once.</summary>
    public UIMapSelectManager? owner;

    private bool rewardPending;

    /// <summary>Whether <paramref name="map"/> needs a rewarded ad before it can be played in this run.</summary>
    public static bool IsLocked(MapData map) => !map.isActive && !TemporaryUnlockManager.Shared.IsMapUnlocked(map.name);

    /// <summary>Shows map <paramref name="index"/> on the card.</summary>
    public void Init(int index, MapData? data)
    {
        mapIndex = index;
        mapData = data;
        if (data is null)
        {
            return;
        }

        if (mapIcon.IsAlive())
        {
            mapIcon!.sprite = data.icon;
        }

        if (nameText.IsAlive())
        {
            nameText!.text = data.name;
        }

        watchAdsButton.OrNull()?.SetActive(IsLocked(data));
    }

    /// <summary>The card's picture: plays the map, or asks for the rewarded ad of a locked one first.</summary>
    public void OnClickMapImage()
    {
        if (mapData is null)
        {
            return;
        }

        // Once a map is loading every card only says so; a locked one asks for no ad.
        if (!IsLocked(mapData) || (owner.IsAlive() && owner!.isLoadingMap))
        {
            OnClickPlay();
            return;
        }

        // One ad at a time: a second tap while the first ad is on its way would ask for another.
        if (rewardPending)
        {
            return;
        }

        // The answer may come after the picker rebuilt its cards, or after the scene went: it keeps the unlock the
        // player earned either way, touches this card only while it is there, and plays through the picker.
        rewardPending = true;
        MapData map = mapData;
        int index = mapIndex;
        UIMapSelectManager? picker = owner;
        AdManager.RequestReward("Map picker", map.name, granted =>
        {
            if (this.IsAlive())
            {
                rewardPending = false;
            }

            if (!granted)
            {
                if (picker.IsAlive() || this.IsAlive())
                {
                    ToastManager.Show(RewardFailedMessage, ToastSeconds);
                }

                return;
            }

            TemporaryUnlockManager.Shared.UnlockMap(map.name);
            if (this.IsAlive())
            {
                watchAdsButton.OrNull()?.SetActive(false);
            }

            if (picker.IsAlive())
            {
                picker!.RefreshCards();
                picker.Play(index);
            }
            else if (this.IsAlive())
            {
                UIMapSelectManager.StartMap(index);
            }
            else
            {
                Log.Info("Map picker: \"" + map.name + "\" is unlocked; the picker is gone, so it is not played now.");
            }
        }, this);
    }

    /// <summary>Plays the card's map: through its picker, which starts one map only, or straight away without one.</summary>
    public void OnClickPlay()
    {
        if (owner.IsAlive())
        {
            owner!.Play(mapIndex);
        }
        else
        {
            UIMapSelectManager.StartMap(mapIndex);
        }
    }
}
