using Engine.Core;

namespace Game.World;

/// <summary>
/// What the world's touch input uses of parts that other subsystems own: the action panel that a tap on an
/// object opens. Its owner registers here when it exists (the registration belongs to the engine run); while
/// none is registered a tap on an object only clears the catalogue's selection.
/// </summary>
public static class TouchLinks
{
    private static readonly RunLocal<Registry> Current = new(static () => new Registry());

    /// <summary>The action panel of the Sandbox's interface.</summary>
    public static IActionPanel? ActionPanel
    {
        get => Current.Value.ActionPanel;
        set => Current.Value.ActionPanel = value;
    }

    private sealed class Registry
    {
        public IActionPanel? ActionPanel;
    }
}

/// <summary>The panel of an object's context actions.</summary>
public interface IActionPanel
{
    /// <summary>Opens the panel for <paramref name="obj"/>.</summary>
    void ShowActionPanel(SceneObject obj);

    /// <summary>Closes the panel.</summary>
    void HidePanel();
}

/// <summary>A gun that a finger holds: a second finger turns it and pulls its trigger.</summary>
public interface IHeldGun
{
    /// <summary>The gun's transform, turned to aim.</summary>
    Transform transform { get; }

    /// <summary>Fires once, if its own cooldown lets it.</summary>
    void Fire();
}
