using Engine.Core;
using Engine.UI;

namespace Game.UI;

/// <summary>The header above a sub-category's rows of cells.</summary>
public sealed class UISubCategoryRow : Behaviour
{
    /// <summary>The header label.</summary>
    public Text? text;

    /// <summary>Sets the header text.</summary>
    public void Populate(string name)
    {
        if (text.IsAlive())
        {
            text!.text = name ?? string.Empty;
        }
    }
}
