/*
 * Run hands one list of problem strings to every check, and each check only appends to it. The
 * categories go first, because walking them also fills a dictionary from item name to the places
 * using it, which Run then reads to find names used more than once. Maps and weather follow when
 * given. CheckConfig does the row, item and ad slot checks for both the categories and the weather
 * list. Logging comes last, so the warnings appear in the same order as the returned list.
 */
using System.Globalization;
using Engine.Core;
using Game.World;

namespace Game.UI;

/// <summary>
/// Looks over the authored catalogue, weather list and map list when the content is built and reports every
/// mistake that would show up later as a broken panel, a wrong spawn count or an unlock that spreads to another
/// entry. Each problem is one warning naming the category, row, item or map; nothing is changed or thrown.
/// </summary>
public static class CatalogueCheck
{
    /// <summary>The number of categories that the spawn counts have room for.</summary>
    public const int MaxCategories = 16;

    /// <summary>
    /// Checks <paramref name="categories"/> (in catalogue order), the characters' category
    /// <paramref name="livingCategory"/>, the <paramref name="maps"/> and the <paramref name="weather"/> list,
    /// logs each problem as a warning and returns the warnings (empty when all is well). A null map or weather
    /// argument skips that part.
    /// </summary>
    public static IReadOnlyList<string> Run(IReadOnlyList<UIItemDataConfig>? categories, UIItemDataConfig? livingCategory, MapDataConfig? maps = null, UIItemDataConfig? weather = null)
    {
        var problems = new List<string>();
        // Maps each item name to one "category/row" entry per use. The comparison is ordinal, so
        // "Car" and "car" count as two different names.
        var itemPlaces = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        CheckCategories(categories, livingCategory, problems, itemPlaces);

        // Needs CheckCategories to have finished, since a name's second use may sit in the last
        // category. A name used twice in one row lists that place twice, for example "Props/Boxes,
        // Props/Boxes" with a count of 2.
        foreach ((string itemName, List<string> places) in itemPlaces)
        {
            if (places.Count > 1)
            {
                problems.Add("Catalogue: the item name \"" + itemName + "\" is used " + places.Count.ToString(CultureInfo.InvariantCulture) +
                    " times (" + string.Join(", ", places) + "); they are locked and unlocked together.");
            }
        }

        if (maps is not null)
        {
            CheckMaps(maps, problems);
        }

        if (weather is not null)
        {
            // Passing null for the places keeps weather names out of the duplicate search, so a
            // weather item may share its name with a catalogue item without a warning.
            CheckConfig(weather, "Weather: the list " + Quote(weather.name), problems, null);
        }

        foreach (string p in problems)
        {
            Log.Warning(p);
        }

        return problems;
    }

    /// <summary>
    /// A null list ends the check with a single problem. An empty list passes on: it is reported
    /// only through the characters' category, which cannot be found in it.
    /// </summary>
    private static void CheckCategories(IReadOnlyList<UIItemDataConfig>? categories, UIItemDataConfig? living, List<string> problems, Dictionary<string, List<string>> itemPlaces)
    {
        if (categories is null)
        {
            problems.Add("Catalogue: there is no list of categories; the catalogue is empty.");
            return;
        }

        if (categories.Count > MaxCategories)
        {
            // Names just the categories past the limit: with 18 of them, those at index 16 and 17.
            // Entries can be null despite the declared type, and the null check for each category
            // comes only later, so this query needs its own.
            IEnumerable<string> extra = categories.Skip(MaxCategories).Select(c => c is null ? "(missing)" : Quote(c.name));
            problems.Add("Catalogue: " + categories.Count.ToString(CultureInfo.InvariantCulture) + " categories, but the spawn counts hold only " +
                MaxCategories.ToString(CultureInfo.InvariantCulture) + "; " + string.Join(", ", extra) + " cannot be counted or limited.");
        }

        if (living is not null)
        {
            // Stays -1 when nothing matches, which keeps "not in the catalogue" apart from "at the
            // wrong index". The search compares references, so another config with the same name
            // is no match, and it stops at the first hit.
            int at = -1;
            for (int i = 0; i < categories.Count; i++)
            {
                if (ReferenceEquals(categories[i], living))
                {
                    at = i;
                    break;
                }
            }

            if (at < 0)
            {
                problems.Add("Catalogue: the characters' category " + Quote(living.name) + " is not in the catalogue; it must be category 0, where ragdolls look for targets.");
            }
            else if (at != 0)
            {
                problems.Add("Catalogue: the characters' category " + Quote(living.name) + " is at index " + at.ToString(CultureInfo.InvariantCulture) +
                    "; it must be at index 0, where ragdolls look for targets.");
            }
        }

        for (int i = 0; i < categories.Count; i++)
        {
            UIItemDataConfig config = categories[i];
            if (config is null)
            {
                problems.Add("Catalogue: category " + i.ToString(CultureInfo.InvariantCulture) + " is missing (null).");
                // Moves on to the next category, so one missing entry does not hide the problems
                // of those after it.
                continue;
            }

            // Prefix of every warning about this category. Without a name it falls back to the
            // index, giving "Catalogue: category 3", so the entry can still be found.
            string label = "Catalogue: category " + (string.IsNullOrEmpty(config.name) ? i.ToString(CultureInfo.InvariantCulture) : Quote(config.name));
            if (string.IsNullOrEmpty(config.name))
            {
                problems.Add("Catalogue: category " + i.ToString(CultureInfo.InvariantCulture) + " has no name; its button has no label.");
            }

            CheckConfig(config, label, problems, itemPlaces);
        }
    }

    // The checks shared by catalogue categories and the weather list. Item names go into itemPlaces when given.
    private static void CheckConfig(UIItemDataConfig config, string where, List<string> problems, Dictionary<string, List<string>>? itemPlaces)
    {
        SubCategoryItemConfig[]? rows = config.subCategoryItems;
        NativeAdsConfig[]? slots = config.nativeAdsConfigs;
        if (rows is null || rows.Length == 0)
        {
            problems.Add(where + " has no sub-categories; its panel is empty.");
        }

        if (slots is not null)
        {
            for (int s = 0; s < slots.Length; s++)
            {
                NativeAdsConfig slot = slots[s];
                if (slot is null)
                {
                    // The slot checks run before the exit for null rows below. A category without
                    // rows therefore still gets one warning for each slot, as no row can match.
                    problems.Add(where + ", ad slot " + s.ToString(CultureInfo.InvariantCulture) + " is missing (null).");
                }
                else if (rows is null || !rows.Any(r => r is not null && ReferenceEquals(r.subCategorySO, slot.subCategory)))
                {
                    // Reached when no row holds the very same sub-category object as the slot; an
                    // equal name is not enough.
                    problems.Add(where + ", ad slot " + s.ToString(CultureInfo.InvariantCulture) + " (" + Quote(slot.nativeId) + ") is meant for the row " +
                        Quote(slot.subCategory?.name ?? "(none)") + ", which is not in this category; it never shows.");
                }
            }
        }

        if (rows is null)
        {
            return;
        }

        for (int r = 0; r < rows.Length; r++)
        {
            SubCategoryItemConfig row = rows[r];
            if (row is null)
            {
                problems.Add(where + ", row " + r.ToString(CultureInfo.InvariantCulture) + " is missing (null).");
                continue;
            }

            string rowName = row.subCategorySO is null ? "row " + r.ToString(CultureInfo.InvariantCulture) : "row " + Quote(row.subCategorySO.name);
            string rowWhere = where + ", " + rowName;
            ItemData[]? items = row.datas;
            if (items is null || items.Length == 0)
            {
                problems.Add(rowWhere + " has no items; it shows a header with no cells.");
            }
            else
            {
                for (int k = 0; k < items.Length; k++)
                {
                    ItemData item = items[k];
                    string itemWhere = rowWhere + ", item " + k.ToString(CultureInfo.InvariantCulture);
                    if (item is null)
                    {
                        problems.Add(itemWhere + " is missing (null); its cell stays empty.");
                    }
                    else if (string.IsNullOrEmpty(item.name))
                    {
                        // Nameless items stop here and never reach the dictionary, where a null
                        // key would throw and empty names would be counted as duplicates of each
                        // other.
                        problems.Add(itemWhere + " has no name; its cell and its toast show nothing and it has no unlock key.");
                    }
                    else if (itemPlaces is not null)
                    {
                        // A short label for the duplicate warning. It uses "?" for a nameless
                        // category and the row index when the row has no sub-category, for example
                        // "Props/2".
                        string place = (string.IsNullOrEmpty(config.name) ? "?" : config.name) + "/" + (row.subCategorySO?.name ?? r.ToString(CultureInfo.InvariantCulture));
                        if (!itemPlaces.TryGetValue(item.name, out List<string>? places))
                        {
                            // Stores the new list and assigns it to the local in one step, so the
                            // Add below reaches the list held in the dictionary.
                            itemPlaces[item.name] = places = [];
                        }

                        places.Add(place);
                    }
                }
            }

            // Insert the slots exactly as the panels do, so that an index is judged against the list as it stands.
            List<UIItemCellData> cells = ItemCellLists.ToItemCellData(items);
            // This runs for rows without items too, so their slots are still judged. The cell list
            // is built for this row alone and dropped afterwards; just the rejected slots are
            // used.
            foreach (NativeAdsConfig bad in ItemCellLists.InjectNativeAds(cells, slots, row.subCategorySO))
            {
                // Recovers the slot's position in the category's array, so the warning uses the
                // same numbering as the slot checks above. If a slot is listed twice, the first
                // position is given.
                int s = Array.IndexOf(slots!, bad);
                problems.Add(rowWhere + ": ad slot " + s.ToString(CultureInfo.InvariantCulture) + " (" + Quote(bad.nativeId) + ") has subIndex " +
                    bad.subIndex.ToString(CultureInfo.InvariantCulture) + ", outside 0 to the row's length when it is inserted; it is left out.");
            }
        }
    }

    private static void CheckMaps(MapDataConfig config, List<string> problems)
    {
        MapData[]? maps = config.datas;
        if (maps is null || maps.Length == 0)
        {
            problems.Add("Maps: the map list " + Quote(config.name) + " is empty; the Sandbox has no map to load.");
            return;
        }

        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int k = 0; k < maps.Length; k++)
        {
            MapData map = maps[k];
            string index = k.ToString(CultureInfo.InvariantCulture);
            if (map is null)
            {
                problems.Add("Maps: map " + index + " is missing (null).");
                continue;
            }

            if (string.IsNullOrEmpty(map.name))
            {
                problems.Add("Maps: map " + index + " has no name; it has no unlock key and no analytics name.");
                // Skips the remaining checks for a nameless map, including its camera rectangle; a
                // null name would also make the lookup below throw.
                continue;
            }

            // The stored index is that of the first map with the name and is not overwritten. Maps
            // 1, 4 and 6 sharing a name give two warnings, "1 and 4" and "1 and 6".
            if (seen.TryGetValue(map.name, out int first))
            {
                problems.Add("Maps: maps " + first.ToString(CultureInfo.InvariantCulture) + " and " + index + " are both called " + Quote(map.name) + "; they unlock together.");
            }
            else
            {
                seen[map.name] = k;
            }

            // Runs for duplicates as well, since each map has its own rectangle. The pattern does
            // not match null, so a map without a rectangle is passed over.
            if (map.cameraBound is CameraBoundData b && !b.IsValid)
            {
                problems.Add("Maps: the camera rectangle of " + Quote(map.name) + " is inverted (" + b + "); the camera cannot be kept inside it.");
            }
        }
    }

    /// <summary>
    /// Null comes out as an empty pair of quotes, so a message can be built from a config whose
    /// name is unset.
    /// </summary>
    private static string Quote(string? s) => "\"" + (s ?? string.Empty) + "\"";
}
