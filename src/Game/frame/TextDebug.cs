using Engine.Core;
using Engine.UI;

namespace Game.Frame;

/// <summary>A debugging aid: an on-screen text that collects lines sent to it, one under the other.</summary>
public sealed class TextDebug : Behaviour
{
    private static readonly InstanceSlot<TextDebug> registered = new();

    /// <summary>The last one created; null when there is none or it was destroyed.</summary>
    public static TextDebug? instance => registered.Value;

    /// <summary>Where the lines are shown; without it they are only collected.</summary>
    public Text? text;

    /// <summary>All lines so far, each after a line break.</summary>
    public string mess = string.Empty;

    /// <summary>Adds <paramref name="str"/> as a new line and shows the whole text.</summary>
    public void SetText(string? str)
    {
        mess += "\n" + str;
        if (text.IsAlive())
        {
            text!.text = mess;
        }
    }

    /// <inheritdoc/>
    protected override void Awake() => registered.Set(this);
}
