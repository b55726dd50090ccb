using Engine.Core;

namespace Game.Frame;

/// <summary>
/// The Home screen's plain list of maps: choosing one stores it in the game configuration and changes to the
/// Sandbox behind the loading overlay.
/// </summary>
public sealed class HomeMapList : Behaviour
{
    /// <summary>A map button: remembers map <paramref name="index"/> and opens the Sandbox.</summary>
    public void ChooseMap(int index)
    {
        if (GameConfiguration.Exists && GameConfiguration.Instance is { } configuration)
        {
            configuration.currentMapIndex = index;
        }

        Loading.Change((int)SceneName.Sandbox, "Home");
    }

    /// <summary>The back button: closes the list.</summary>
    public void Close() => sceneObject.SetActive(false);
}
