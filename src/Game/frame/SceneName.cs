namespace Game.Frame;

/// <summary>The game's scenes; the values are their build indices.</summary>
public enum SceneName
{
    /// <summary>The start-up scene.</summary>
    Loading = 0,

    /// <summary>The menu.</summary>
    Home = 1,

    /// <summary>The playground.</summary>
    Sandbox = 2,
}
