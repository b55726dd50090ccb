using System.Numerics;
using Engine.Core;
using Engine.Storage;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Builds small UI trees for tests and drives a scripted pointer.</summary>
internal static class UIBuild
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0, bool raycaster = true, bool scaler = true)
    {
        var so = new SceneObject(name);
        so.AddComponent<RectTransform>();
        if (scaler)
        {
            so.AddComponent<CanvasScaler>();
        }

        Canvas c = so.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        if (raycaster)
        {
            so.AddComponent<GraphicRaycaster>();
        }

        return c;
    }

    /// <summary>A rectangle under a parent; anchors both at the parent's centre unless given.</summary>
    public static RectTransform Rect(string name, Component parent, Vector2 size, Vector2? position = null, Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var so = new SceneObject(name, parent.transform);
        RectTransform rt = so.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin ?? new Vector2(0.5f);
        rt.anchorMax = anchorMax ?? anchorMin ?? new Vector2(0.5f);
        rt.pivot = pivot ?? new Vector2(0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    public static Image Image(string name, Component parent, Vector2 size, Vector2? position = null)
    {
        RectTransform rt = Rect(name, parent, size, position);
        return rt.sceneObject.AddComponent<Image>();
    }

    public static Button Button(string name, Component parent, Vector2 size, Vector2? position = null)
    {
        Image img = Image(name, parent, size, position);
        return img.sceneObject.AddComponent<Button>();
    }

    /// <summary>The screen point at the centre of an element.</summary>
    public static Vector2 Centre(Component c)
    {
        Rect r = c.sceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        return r.center;
    }

    public static ScriptedPointerInput Pointer()
    {
        var p = new ScriptedPointerInput();
        EventSystem.pointerInput = p;
        return p;
    }
}

/// <summary>Sets the headless screen size for a test and puts 1280 × 720 back afterwards.</summary>
internal sealed class ScreenSize : IDisposable
{
    public ScreenSize(int width, int height)
    {
        Screen.width = width;
        Screen.height = height;
    }

    public void Dispose()
    {
        Screen.width = 1280;
        Screen.height = 720;
    }
}

/// <summary>Points the streaming-assets folder at the repository's assets (the test output has no copy).</summary>
internal sealed class RepoAssets : IDisposable
{
    public RepoAssets()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "VoxelSandbox.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }

        Assert.NotNull(dir);
        DataPaths.OverrideStreamingAssets(Path.Combine(dir!, "assets"));
    }

    public void Dispose() => DataPaths.OverrideStreamingAssets(null);
}
