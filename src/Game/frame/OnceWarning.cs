using Engine.Core;

namespace Game.Frame;

/// <summary>
/// A warning that is written the first time only: a component whose authored wiring is missing says so once,
/// not every frame it runs.
/// </summary>
public sealed class OnceWarning
{
    /// <summary>Whether the warning has been written.</summary>
    public bool Given { get; private set; }

    /// <summary>Writes <paramref name="message"/> unless a warning came from this instance before.</summary>
    public void Write(string message, object? context = null)
    {
        if (Given)
        {
            return;
        }

        Given = true;
        Log.Warning(message, context);
    }
}
