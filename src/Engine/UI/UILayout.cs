using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The layout pass of one canvas: size fitters bottom-up (children first, so a fitter sees its children's final
/// sizes), then layout groups top-down (a group places its children before they place theirs), then every
/// rectangle's place is written into its transform.
/// </summary>
internal static class UILayout
{
    public static void Run(RectTransform root)
    {
        Fit(root.transform);
        Arrange(root.transform);
        Sync(root.transform);
    }

    /// <summary>What an element prefers along an axis: its layout element, its group, its text, else its size now.</summary>
    public static float Preferred(RectTransform rt, int axis)
    {
        SceneObject so = rt.sceneObject;
        if (so.GetComponent<LayoutElement>() is LayoutElement le && le.enabled)
        {
            float p = axis == 0 ? le.preferredWidth : le.preferredHeight;
            if (p >= 0f)
            {
                return p;
            }
        }

        if (so.GetComponent<LayoutGroup>() is LayoutGroup g && g.enabled)
        {
            return g.GetPreferredSize((RectAxis)axis);
        }

        if (so.GetComponent<Text>() is Text t && t.enabled)
        {
            return axis == 0 ? t.preferredWidth : t.preferredHeight;
        }

        Rect r = rt.rect;
        return axis == 0 ? r.width : r.height;
    }

    /// <summary>The size a child takes along an axis in a group: preferred when the group controls it, else its own.</summary>
    public static float ChildSize(RectTransform child, int axis, bool controlled)
    {
        if (controlled)
        {
            return Preferred(child, axis);
        }

        Rect r = child.rect;
        return axis == 0 ? r.width : r.height;
    }

    /// <summary>The child's share of spare room along an axis.</summary>
    public static float Flexible(RectTransform child, int axis) =>
        child.sceneObject.GetComponent<LayoutElement>() is LayoutElement le && le.enabled
            ? MathF.Max(axis == 0 ? le.flexibleWidth : le.flexibleHeight, 0f)
            : 0f;

    private static void Fit(Transform t)
    {
        SceneObject so = t.sceneObject;
        if (!so.activeInHierarchy)
        {
            return;
        }

        for (int i = 0; i < t.childCount; i++)
        {
            Fit(t.GetChild(i));
        }

        if (so.GetComponent<ContentSizeFitter>() is ContentSizeFitter f && f.enabled && so.GetComponent<RectTransform>() is RectTransform rt)
        {
            if (f.horizontalFit == FitMode.PreferredSize)
            {
                rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, Preferred(rt, 0));
            }

            if (f.verticalFit == FitMode.PreferredSize)
            {
                rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, Preferred(rt, 1));
            }
        }
    }

    private static void Arrange(Transform t)
    {
        SceneObject so = t.sceneObject;
        if (!so.activeInHierarchy)
        {
            return;
        }

        if (so.GetComponent<LayoutGroup>() is LayoutGroup g && g.enabled)
        {
            g.Arrange();
        }

        for (int i = 0; i < t.childCount; i++)
        {
            Arrange(t.GetChild(i));
        }
    }

    private static void Sync(Transform t)
    {
        SceneObject so = t.sceneObject;
        if (!so.activeInHierarchy)
        {
            return;
        }

        so.GetComponent<RectTransform>()?.Sync();
        for (int i = 0; i < t.childCount; i++)
        {
            Sync(t.GetChild(i));
        }
    }
}
