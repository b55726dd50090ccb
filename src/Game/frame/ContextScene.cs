using Engine.Core;

namespace Game.Frame;

/// <summary>
/// The bare start component: loads Home as soon as it is created and says that app tracking is not asked for
/// here. The Loading scene holds <see cref="SceneController"/> instead, never both (Home would load twice).
/// </summary>
public sealed class ContextScene : Behaviour
{
    /// <summary>Not used.</summary>
    public ContextView? ContextView;

    /// <inheritdoc/>
    protected override void Awake()
    {
        SceneManager.LoadSceneAsync(nameof(SceneName.Home));
        Log.Info("App tracking: the permission status is not checked on this platform.");
    }
}
