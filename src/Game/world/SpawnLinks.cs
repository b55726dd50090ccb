using Engine.Core;

namespace Game.World;

/// <summary>
/// What spawning uses of parts that other subsystems own: the tutorials and their remote switch, the fire
/// effects' pools and the scene controller that keeps the unlock keys. Each owner registers here when it exists
/// (the registrations belong to the engine run); a missing one skips its step.
/// </summary>
public static class SpawnLinks
{
    private static readonly RunLocal<Registry> Current = new(static () => new Registry());

    /// <summary>Shows a tutorial by number (the tutorial controller).</summary>
    public static Action<int>? TriggerTutorial
    {
        get => Current.Value.TriggerTutorial;
        set => Current.Value.TriggerTutorial = value;
    }

    /// <summary>The remote tutorial setting; anything but 0 turns the spawn's tutorials off.</summary>
    public static Func<int>? TutorialConfig
    {
        get => Current.Value.TutorialConfig;
        set => Current.Value.TutorialConfig = value;
    }

    /// <summary>Rebuilds the fire effects' pools when a spawn manager is made (the effects manager).</summary>
    public static Action? RespawnEffects
    {
        get => Current.Value.RespawnEffects;
        set => Current.Value.RespawnEffects = value;
    }

    /// <summary>Takes the unlock keys won in a visit when the spawn manager goes (the scene controller).</summary>
    public static Action<IReadOnlyList<string>>? HandOverUnlocks
    {
        get => Current.Value.HandOverUnlocks;
        set => Current.Value.HandOverUnlocks = value;
    }

    private sealed class Registry
    {
        public Action<int>? TriggerTutorial;
        public Func<int>? TutorialConfig;
        public Action? RespawnEffects;
        public Action<IReadOnlyList<string>>? HandOverUnlocks;
    }
}
