using Engine.Core;
using Game.Analytics;
using Game.Damage;
using Game.Frame;
using Game.World;

namespace Game.UI;

/// <summary>The Sandbox's bottom bar: back to Home, clear the world, open the map picker.</summary>
public sealed class UIBottomBarMenu : Behaviour
{
    /// <summary>The toast shown when the world is cleared.</summary>
    public const string ClearMessage = "Clear All";

    /// <summary>The toast shown when the Sandbox has no map picker of its own.</summary>
    public const string NoMapPickerMessage = "Choose a map on the Home screen";

    /// <summary>The map picker, when the Sandbox has one.</summary>
    public SceneObject? selectMapPanel;

    /// <summary>Changes to the Home scene behind the loading overlay.</summary>
    public void OpenHome()
    {
        Loading.Change((int)SceneName.Home, "Bottom bar");
        Analytic.LogButtonClick("BottomBar", "button_home");
    }

    /// <summary>Takes every flame and fire area back into its pool, then removes everything spawned.</summary>
    public void Clear()
    {
        if (ManagerEffects.instance is { } effects)
        {
            effects.RestoreFireOnRagdollEffects();
            effects.RestoreFireOnActiveManagerEffects();
            effects.RestoreFireAreas();
        }

        Analytic.LogButtonClick("BottomBar", "button_clear");
        ToastManager.Show(ClearMessage, 1f);
        SpawnManager.Instance?.Clear();
    }

    /// <summary>Opens the map picker; without one, tells the player where maps are chosen.</summary>
    public void OpenSelectMapPanel()
    {
        if (!selectMapPanel.IsAlive())
        {
            ToastManager.Show(NoMapPickerMessage, 1.5f);
            return;
        }

        Analytic.LogButtonClick("BottomBar", "button_selectmap");
        selectMapPanel!.SetActive(true);
    }

    /// <summary>The "?" button: pages through the tutorials, when the Sandbox has them.</summary>
    public void OpenTutorials()
    {
        if (TutorialController.Instance.OrNull() is { } tutorials)
        {
            tutorials.OpenPreview();
        }
        else
        {
            Log.Warning("HUD: there are no tutorials in this scene to show.", this);
        }
    }

    /// <summary>Takes back the last spawn.</summary>
    public void Undo() => SpawnManager.Instance?.Undo();
}
