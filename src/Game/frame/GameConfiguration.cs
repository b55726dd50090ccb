namespace Game.Frame;

/// <summary>
/// Carries the chosen map from the map picker to the Sandbox scene: the picker writes
/// <see cref="currentMapIndex"/> just before loading the Sandbox, whose map loader reads it once. It keeps the
/// value in memory only, so it lives on an object that is kept across scene loads.
/// </summary>
public sealed class GameConfiguration : Singleton<GameConfiguration>
{
    /// <summary>The index of the chosen map in the map list.</summary>
    public int currentMapIndex;
}
