using Engine.Core;

namespace Game.UI;

/// <summary>
/// Finds the template that a catalogue, weather or map record stands for: the template set on the record, or the
/// one registered under its resource path. Content whose template is not built yet names only the path, so the
/// template shows up by itself once its builder is registered.
/// </summary>
internal static class TemplateLookup
{
    /// <summary>
    /// The template of a record, or null. A record that names a template that is not there is reported once
    /// (through <paramref name="reported"/>) with <paramref name="what"/> and <paramref name="consequence"/>; a
    /// record that names no template at all is a deliberate empty entry and stays quiet.
    /// </summary>
    public static SceneObject? Resolve(SceneObject? prefab, string? path, ref bool reported, string what, string consequence)
    {
        if (prefab is not null)
        {
            if (!prefab.IsDestroyed)
            {
                return prefab;
            }

            Report(ref reported, what + " has a template that was destroyed: " + consequence + ".");
            return null;
        }

        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        if (!Resources.Contains(path))
        {
            Report(ref reported, what + " has no template yet (nothing is registered at \"" + path + "\"): " + consequence + ".");
            return null;
        }

        SceneObject? found = Resources.Load(path);
        if (found is null)
        {
            // The resource table has already said why (a failed builder or an asset of another kind).
            Report(ref reported, what + " could not get its template from \"" + path + "\": " + consequence + ".");
        }

        return found;
    }

    private static void Report(ref bool reported, string message)
    {
        if (!reported)
        {
            reported = true;
            Log.Warning(message);
        }
    }
}
