using System.Globalization;
using System.Text;

namespace Shardwright;

/// <summary>
/// The text file of a model's prepared fragments, beside its VOX file: pieces separated by ";", each a list of
/// grid indices separated by ",". A piece that is empty or a single space keeps its number but has no cells.
/// </summary>
public static class FragmentFile
{
    /// <summary>The fragment file of model <paramref name="modelIndex"/> of <paramref name="voxPath"/>: every ".vox" becomes "_", then the index and ".txt".</summary>
    public static string PathOf(string voxPath, int modelIndex)
    {
        ArgumentNullException.ThrowIfNull(voxPath);
        return voxPath.Replace(".vox", "_", StringComparison.Ordinal) + modelIndex.ToString(CultureInfo.InvariantCulture) + ".txt";
    }

    /// <summary>
    /// The lists of a file's text (null for a skipped piece), or null with a reason when an entry is not a whole
    /// number or names no cell of a grid of <paramref name="cells"/> cells: a file is used whole or not at all.
    /// </summary>
    public static List<int[]?>? Parse(string text, int cells, out string? error)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lists = new List<int[]?>();
        string[] pieces = text.Split(';');
        for (int k = 0; k < pieces.Length; k++)
        {
            string piece = pieces[k];
            if (piece.Length == 0 || piece == " ")
            {
                lists.Add(null);
                continue;
            }

            string[] entries = piece.Split(',');
            int[] list = new int[entries.Length];
            for (int e = 0; e < entries.Length; e++)
            {
                if (!int.TryParse(entries[e], NumberStyles.Integer, CultureInfo.InvariantCulture, out int index))
                {
                    error = "piece " + k + " holds '" + entries[e].Trim() + "', which is not a grid index";
                    return null;
                }

                if (index < 0 || index >= cells)
                {
                    error = "piece " + k + " names cell " + index + ", outside the grid of " + cells + " cells";
                    return null;
                }

                list[e] = index;
            }

            lists.Add(list);
        }

        error = null;
        return lists;
    }

    /// <summary>The text of <paramref name="fragments"/>, which <see cref="Parse"/> reads back.</summary>
    public static string Write(IEnumerable<int[]> fragments)
    {
        ArgumentNullException.ThrowIfNull(fragments);
        var text = new StringBuilder();
        foreach (int[] cells in fragments)
        {
            if (text.Length > 0)
            {
                text.Append(';');
            }

            text.AppendJoin(',', cells.Select(c => c.ToString(CultureInfo.InvariantCulture)));
        }

        return text.ToString();
    }
}
