using Engine.Core;
using Game.Frame;

namespace Game.UI;

/// <summary>One row of a category panel's grid: a fixed number of cells, made empty and hidden, filled by column.</summary>
public sealed class UIItemRow : Behaviour
{
    /// <summary>The cell template.</summary>
    public UIItemCell? cellPrefab;

    /// <summary>Cells per row.</summary>
    public int cellCount = 4;

    /// <summary>The row's cells by column.</summary>
    public List<UIItemCell> cells = [];

    private readonly OnceWarning noTemplate = new();

    /// <summary>Cells per row.</summary>
    public int CellCount => cellCount;

    /// <summary>
    /// Fills the cell at column <paramref name="localCellIndex"/> and returns it; returns null (the cell is still
    /// filled) when <paramref name="cellIndex"/> is negative or <paramref name="data"/> is null, and when the row
    /// has no such column.
    /// </summary>
    public UIItemCell? Populate(int localCellIndex, int categoryIndex, int cellIndex, UIItemCellData? data, bool enabelHighLine)
    {
        EnsureCells();
        UIItemCell? cell = GetCell(localCellIndex);
        if (cell is null)
        {
            return null;
        }

        cell.Populate(categoryIndex, cellIndex, data, enabelHighLine);
        return cellIndex < 0 || data is null ? null : cell;
    }

    /// <summary>The cell at column <paramref name="colIndex"/>, or null.</summary>
    public UIItemCell? GetCell(int colIndex) => colIndex >= 0 && colIndex < cells.Count ? cells[colIndex].OrNull() : null;

    /// <inheritdoc/>
    protected override void Awake() => EnsureCells();

    // A row made while a scene is being built wakes only once the scene is complete, after its panel has filled
    // it; its cells are therefore made by whichever comes first.
    private void EnsureCells()
    {
        if (cells.Count > 0)
        {
            return;
        }

        if (cellPrefab is null || cellPrefab.IsDestroyed)
        {
            noTemplate.Write("The item row \"" + sceneObject.name + "\" has no cell template; its cells stay empty.", this);
            return;
        }

        for (int i = 0; i < cellCount; i++)
        {
            UIItemCell cell = Instantiate(cellPrefab, transform);
            cell.Populate(-1, -1, null, false);
            cells.Add(cell);
        }
    }
}
