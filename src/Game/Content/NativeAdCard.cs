using System.Numerics;
using Engine.Core;
using Engine.UI;
using Game.UI;
using static Game.Content.UiShapes;
using Color = Engine.Core.Color;
using Font = Engine.UI.Font;
using Image = Engine.UI.Image;

namespace Game.Content;

/// <summary>
/// The layout of a native ad inside a panel: the "Ad" badge and the AdChoices mark, the icon, headline and
/// advertiser, the body and the call-to-action button; a compact form (icon, headline, call to action) for the
/// small HUD spots. The whole card is the ad's click area. Until an ad arrives its parts are empty and faint.
/// </summary>
internal static class NativeAdCard
{
    private static readonly Color Ink = new(0.95f, 0.96f, 0.98f);
    private static readonly Color Quiet = new(0.72f, 0.75f, 0.82f);
    private static readonly Color Badge = new(0.98f, 0.78f, 0.2f);
    private static readonly Color Action = new(0.16f, 0.5f, 0.95f);
    private static readonly Color Placeholder = new(1f, 1f, 1f, 0.08f);

    /// <summary>Adds a card filling <paramref name="parent"/> (inset by <paramref name="inset"/>) and returns its view.</summary>
    public static NativeAdsItem Full(SceneObject parent, float inset, Vector2 size)
    {
        (SceneObject card, NativeAdsItem item) = Card(parent, inset);
        float w = size.X - (2f * inset), h = size.Y - (2f * inset);

        SceneObject badge = Box("Badge", card, new Vector2(0f, 0f), new Vector2(40f, 24f));
        Rounded(badge, 6, Badge, Badge, 0f);
        Label(badge, "Text", Font.Bold, 16, TextAnchor.MiddleCenter, new Color(0.1f, 0.1f, 0.1f)).text = "Ad";
        item.adChoiseIcon = Picture(Box("AdChoices", card, new Vector2(48f, 0f), new Vector2(24f)));

        float icon = Math.Min(128f, h * 0.36f);
        item.img = Picture(Box("Icon", card, new Vector2(0f, -36f), new Vector2(icon)));
        item.headline = Label(Box("Headline", card, new Vector2(icon + 20f, -40f), new Vector2(w - icon - 90f, icon * 0.55f)), "Text", Font.Bold, 30, TextAnchor.UpperLeft, Ink);
        item.headline.text = "Sponsored";
        item.adText = Label(Box("Advertiser", card, new Vector2(icon + 20f, -40f - (icon * 0.62f)), new Vector2(w - icon - 20f, 28f)), "Text", Font.Default, 20, TextAnchor.UpperLeft, Quiet);
        item.description = Label(Box("Body", card, new Vector2(0f, -56f - icon), new Vector2(w, h - icon - 136f)), "Text", Font.Default, 22, TextAnchor.UpperLeft, Ink);

        SceneObject cta = Box("CallToAction", card, new Vector2((w - 300f) / 2f, -(h - 64f)), new Vector2(300f, 60f));
        Rounded(cta, 14, Action, Action, 0f).raycastTarget = false;
        item.ctaText = Label(cta, "Text", Font.Bold, 26, TextAnchor.MiddleCenter, Color.white);
        return item;
    }

    /// <summary>Makes <paramref name="spot"/> (a small HUD spot with its own back) a compact card: icon, headline and call to action in one row.</summary>
    public static NativeAdsItem Compact(SceneObject spot, Vector2 size)
    {
        NativeAdsItem item = View(spot);
        float h = size.Y - 12f;
        item.img = Picture(Box("Icon", spot, new Vector2(6f, -6f), new Vector2(h)));
        item.headline = Label(Box("Headline", spot, new Vector2(h + 12f, -6f), new Vector2(size.X - h - 18f, h * 0.6f)), "Text", Font.Bold, 13, TextAnchor.UpperLeft, Ink);
        item.headline.text = "Sponsored";
        item.ctaText = Label(Box("CallToAction", spot, new Vector2(h + 12f, -6f - (h * 0.6f)), new Vector2(size.X - h - 18f, h * 0.4f)), "Text", Font.Bold, 12, TextAnchor.LowerLeft, Badge);
        return item;
    }

    private static (SceneObject Card, NativeAdsItem Item) Card(SceneObject parent, float inset)
    {
        var card = new SceneObject("NativeAd", parent.transform);
        RectTransform rt = card.AddComponent<RectTransform>();
        Stretch(rt);
        rt.offsetMin = new Vector2(inset);
        rt.offsetMax = new Vector2(-inset);

        // An invisible graphic makes the whole card catch the taps that click the ad.
        card.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0f);
        return (card, View(card));
    }

    private static NativeAdsItem View(SceneObject card)
    {
        NativeAdsItem item = card.AddComponent<NativeAdsItem>();
        item.ids = ManagerContent.NativeKey;
        item.clickObject = card;
        return item;
    }

    private static RawImage Picture(SceneObject so)
    {
        RawImage image = so.AddComponent<RawImage>();
        image.color = Placeholder;
        image.raycastTarget = false;
        return image;
    }
}
