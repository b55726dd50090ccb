/*
 * Builds the tutorial's UI tree in one pass and hands its parts to a TutorialController, which
 * does the showing and closing. Create lays out overlay, sheet and stage, Rigs fills the stage
 * with one page per tutorial, and four clip builders return the keyframes that move the icons on
 * those pages. Clips and objects meet only through names: a track such as "Stage/Page0/Finger" is
 * a path below the sheet, so renaming or reparenting an object in Rigs means changing its tracks
 * too. The tutorial index ties together Clips, Captions, the pages and the player's clip array, so
 * their order must stay the same.
 */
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
/// The tutorial overlay of the Sandbox and its four animations, drawn with the game's own icons and a finger
/// marker: 0 places a character from the catalogue, 1 swings a blade into a character, 2 holds a gun and aims it
/// with a second finger, 3 opens an object's actions. The sheet plays on real time, so a paused game still shows
/// them moving.
/// </summary>
public static class TutorialView
{
    /// <summary>Sorting order of the tutorial canvas: above the action panel, below notices and toasts.</summary>
    public const int SortingOrder = 300;

    /// <summary>The names of the four animations, in tutorial order.</summary>
    public static readonly string[] Clips = ["Place", "Blade", "Gun", "Actions"];

    /// <summary>What each tutorial says under its animation, in tutorial order.</summary>
    public static readonly string[] Captions =
    [
        "Pick something on the left, then tap the world to put it there",
        "Hold a blade with your finger and swing it into a character",
        "Hold a gun with one finger, tap with a second to aim and fire",
        "Tap an object for its actions: switch it on, flip it or take it away",
    ];

    /// <summary>
    /// Icon places and position keys are offsets from the stage's centre, so what is visible runs
    /// from -320 to 320 across and from -150 to 150 up; the mask cuts off the rest.
    /// </summary>
    private const float StageWidth = 640f;
    private const float StageHeight = 300f;
    /// <summary>
    /// Duration given to every clip. No key below lies later than 3.2, so shortening the loop means
    /// moving keys as well.
    /// </summary>
    private const float Loop = 3.2f;

    private static readonly Color Ink = new(0.95f, 0.96f, 0.98f);
    private static readonly Color FingerColour = new(1f, 0.85f, 0.55f, 0.95f);
    private static readonly Color StageFill = new(0.3f, 0.45f, 0.6f, 1f);

    /// <summary>Puts the tutorial canvas into the scene being built and returns its controller.</summary>
    public static TutorialController Create()
    {
        SceneObject canvas = RootCanvas("Tutorial", SortingOrder);
        var holder = new SceneObject("Tutorials", canvas.transform);
        // Kept inactive while the tree is built and switched on at the end, so that the controller
        // does not become active before its references are set.
        holder.SetActive(false);
        Stretch(holder.AddComponent<RectTransform>());
        TutorialController tutorials = holder.AddComponent<TutorialController>();

        var overlay = new SceneObject("Overlay", holder.transform);
        Stretch(overlay.AddComponent<RectTransform>());
        Image dim = overlay.AddComponent<Image>();
        dim.color = new Color(0f, 0f, 0f, 0.6f);
        // The dimmed backdrop takes the pointer, so a tap beside the sheet lands here and not on
        // UI beneath it. The decorative images turn their raycasts off.
        dim.raycastTarget = true;
        // Comes to 700 by 490. The extra 190 in height is 30 above the stage and 160 below it,
        // which holds the caption (centre 130 from the bottom), the page dots (88) and the buttons
        // (42).
        SceneObject sheet = Centred("Sheet", overlay, new Vector2(0.5f), new Vector2(0f, -10f), new Vector2(StageWidth + 60f, StageHeight + 190f));
        Rounded(sheet, 22, SheetFill, SheetRim, 1.5f);

        // Anchored to the sheet's top edge: the offset is -30 - 150 = -180, which puts the centre
        // of the 300 high stage where its upper edge is 30 below the sheet's.
        SceneObject stage = Centred("Stage", sheet, new Vector2(0.5f, 1f), new Vector2(0f, -30f - (StageHeight / 2f)), new Vector2(StageWidth, StageHeight));
        Rounded(stage, 16, StageFill, CellRim, 1f).raycastTarget = false;
        stage.AddComponent<RectMask2D>();
        // The player sits on the sheet because the track paths start there: both "Stage/Page0" and
        // "Caption0" are reached from it.
        UIAnimationPlayer player = sheet.AddComponent<UIAnimationPlayer>();
        player.ignoreTimeScale = true;
        Rigs(stage, sheet);
        // Same order as Clips; each builder passes its own index to Clip, which takes the clip's
        // name and visible page from it.
        player.clips = [PlaceClip(), BladeClip(), GunClip(), ActionsClip()];

        // The cover that flashes between preview pages lies over the stage and starts clear.
        var cover = new SceneObject("Fade", stage.transform);
        // Made after the pages, so it is the later sibling and draws over them. As a child of the
        // stage it leaves the caption and the buttons uncovered.
        Stretch(cover.AddComponent<RectTransform>());
        Image fade = cover.AddComponent<Image>();
        fade.color = new Color(0.03f, 0.04f, 0.06f, 1f);
        fade.raycastTarget = false;
        // The colour itself stays opaque; this fade of zero length only sets the starting alpha,
        // so a later cross-fade to 1 can cover the stage fully.
        fade.CrossFadeAlpha(0f, 0f, true);
        cover.SetActive(false);

        Button close = TextButton(sheet, "Close", new Vector2(0.5f, 0f), new Vector2(0f, 42f), new Vector2(180f, 56f), "Got it");
        close.onClick.AddPersistentListener(tutorials.Close);

        // Previous, Next and the dots share one parent so that a single switch shows or hides them
        // together. Close hangs on the sheet instead and does not depend on it.
        var preview = new SceneObject("Preview", sheet.transform);
        Stretch(preview.AddComponent<RectTransform>());
        TextButton(preview, "Previous", new Vector2(0f, 0f), new Vector2(70f, 42f), new Vector2(76f, 56f), "<").onClick.AddPersistentListener(tutorials.Previous);
        TextButton(preview, "Next", new Vector2(1f, 0f), new Vector2(-70f, 42f), new Vector2(76f, 56f), ">").onClick.AddPersistentListener(tutorials.Next);
        SceneObject dots = Centred("Dots", preview, new Vector2(0.5f, 0f), new Vector2(0f, 88f), new Vector2(140f, 22f));
        HorizontalLayoutGroup row = dots.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 12f;
        row.childAlignment = TextAnchor.MiddleCenter;
        preview.SetActive(false);

        // Pattern for one page dot, kept inactive and outside the row so that it takes no place in
        // the layout. The corner radius of 9 is half of 18, which makes it a disc. Four dots with
        // gaps of 12 need 4 * 18 + 3 * 12 = 108 of the row's 140.
        SceneObject dot = Centred("Dot", holder, new Vector2(0.5f), Vector2.Zero, new Vector2(18f));
        Image dotImage = dot.AddComponent<Image>();
        dotImage.sprite = RoundedRectSprite.Create(9, Color.white, Color.white, 0f);
        dotImage.raycastTarget = false;
        dot.SetActive(false);

        tutorials.root = overlay;
        tutorials.previewGroup = preview;
        tutorials.fadeImg = fade;
        tutorials.notchPrefab = dotImage;
        tutorials.notchRoot = dots.transform;
        tutorials.skeletonAnimation = player;
        // These names equal the clip names, since Clip names each clip from the same array.
        tutorials.tutRef = [.. Clips];
        // The overlay goes off before the holder comes on, so the controller becomes active while
        // nothing of the tutorial is visible yet.
        overlay.SetActive(false);
        holder.SetActive(true);
        return tutorials;
    }

    // One page per tutorial under the stage, each with its caption under the stage; a clip shows its own page.
    private static void Rigs(SceneObject stage, SceneObject sheet)
    {
        // Captions is read with the index of Clips, so a clip name added without a caption throws
        // here.
        for (int i = 0; i < Clips.Length; i++)
        {
            var page = new SceneObject("Page" + i, stage.transform);
            Stretch(page.AddComponent<RectTransform>());
            // Zero width hides the page while its object stays active; the ScaleX track of the
            // playing clip opens it. Captions work the same way.
            page.transform.localScale = new Vector3(0f, 1f, 1f);
            SceneObject caption = Centred("Caption" + i, sheet, new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(StageWidth, 50f));
            caption.transform.localScale = new Vector3(0f, 1f, 1f);
            Label(caption, "Text", Font.Bold, 24, TextAnchor.MiddleCenter, Ink).text = Captions[i];
        }

        // 0: the catalogue's first cell at the left, the finger, and the character it places.
        SceneObject place = Page(stage, 0);
        // The cell's place (-250, 40) and the placed icon's (120, -40) are also the finger's two
        // stops in PlaceClip; move them together.
        SceneObject cell = Centred("Cell", place, new Vector2(0.5f), new Vector2(-250f, 40f), new Vector2(96f));
        Rounded(cell, 14, new Color(1f, 0.72f, 0.2f), CellRim, 1f).raycastTarget = false;
        Icon(cell, "Icon", "Icons/Characters/Worker.png", Vector2.Zero, 80f);
        Icon(place, "Placed", "Icons/Characters/Worker.png", new Vector2(120f, -40f), 130f);
        Finger(place);

        // 1: the blade in the finger and the character it hits.
        SceneObject blade = Page(stage, 1);
        Icon(blade, "Target", "Icons/Characters/Zombie.png", new Vector2(150f, -30f), 150f);
        Icon(blade, "Sword", "Icons/Items/FireSword.png", new Vector2(-160f, 0f), 130f);
        Finger(blade);

        // 2: the gun in one finger, the second finger's tap and the shot on its way.
        SceneObject gun = Page(stage, 2);
        Icon(gun, "Target", "Icons/Characters/Robot.png", new Vector2(220f, -30f), 140f);
        Icon(gun, "Pistol", "Icons/Items/Pistol.png", new Vector2(-170f, -10f), 110f);
        Dot(gun, "Shot", new Vector2(-100f, 5f), 16f, new Color(1f, 0.9f, 0.4f));
        Finger(gun);
        // Both markers are created as "Finger"; the second is renamed at once so that GunClip can
        // address the two separately.
        Finger(gun).name = "Second";

        // 3: the bomb, the finger that taps it and the action buttons that open beside it.
        SceneObject actions = Page(stage, 3);
        Icon(actions, "Bomb", "Icons/Items/Bomb.png", new Vector2(-120f, -20f), 130f);
        // Three glyphs give Action0 to Action2, centred at x = 60, 150 and 240. ActionsClip loops
        // over the same count, and its finger ends on the first one, Activate.
        string[] glyphs = ["Activate", "Flip", "Destroy"];
        for (int k = 0; k < glyphs.Length; k++)
        {
            SceneObject b = Centred("Action" + k, actions, new Vector2(0.5f), new Vector2(60f + (k * 90f), 70f), new Vector2(76f));
            Rounded(b, 16, CellFill, CellRim, 1f).raycastTarget = false;
            Icon(b, "Icon", "Icons/UI/" + glyphs[k] + ".png", Vector2.Zero, 52f);
            // Starts closed in both directions until ActionsClip scales it up.
            b.transform.localScale = Vector3.Zero;
        }

        // Added last so that the marker draws over the bomb and the buttons.
        Finger(actions);

    }

    /// <summary>
    /// Finds a page by the name Rigs gave it, so it works only after the loop there has made the
    /// pages.
    /// </summary>
    private static SceneObject Page(SceneObject stage, int i) => stage.transform.Find("Page" + i)!.sceneObject;

    private static SceneObject Icon(SceneObject parent, string name, string path, Vector2 at, float size)
    {
        SceneObject so = Centred(name, parent, new Vector2(0.5f), at, new Vector2(size));
        Image image = so.AddComponent<Image>();
        image.sprite = UiContent.LoadIcon(path);
        // The box is square, so a picture of another shape is fitted inside it without stretching.
        image.preserveAspect = true;
        image.raycastTarget = false;
        return so;
    }

    private static SceneObject Dot(SceneObject parent, string name, Vector2 at, float size, Color colour)
    {
        SceneObject so = Centred(name, parent, new Vector2(0.5f), at, new Vector2(size));
        Image image = so.AddComponent<Image>();
        // A corner radius of half the size turns the rounded square into a disc: 54 gives 27, 16
        // gives 8. The cast drops the fraction of an odd size.
        image.sprite = RoundedRectSprite.Create((int)(size / 2f), colour, new Color(1f, 1f, 1f, 0.9f), 2f);
        image.raycastTarget = false;
        return so;
    }

    // The finger: a warm round marker with a white rim, like a fingertip pressed on the glass.
    private static SceneObject Finger(SceneObject page) => Dot(page, "Finger", new Vector2(0f, -60f), 54f, FingerColour);

    private static Button TextButton(SceneObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string text)
    {
        SceneObject so = Centred(name, parent, anchor, offset, size);
        Button button = so.AddComponent<Button>();
        // The rounded background is the button's target graphic, so it is what shows the button's
        // states. Its raycast is not turned off here as it is for the decorative shapes.
        button.targetGraphic = Rounded(so, 16, CellFill, CellRim, 1.5f);
        Label(so, "Label", Font.Bold, 26, TextAnchor.MiddleCenter, Ink).text = text;
        return button;
    }

    // A clip that shows page i alone and runs for the common loop length.
    private static UIAnimationClip Clip(int page)
    {
        var clip = new UIAnimationClip(Clips[page]) { duration = Loop };
        for (int i = 0; i < Clips.Length; i++)
        {
            // Every clip writes the width of all pages and captions, not just its own, so
            // switching clips needs no clean-up: Clip(2) sets Page2 and Caption2 to 1 and the
            // others to 0.
            clip.Track("Stage/Page" + i, UIAnimatedProperty.ScaleX, (0f, i == page ? 1f : 0f));
            clip.Track("Caption" + i, UIAnimatedProperty.ScaleX, (0f, i == page ? 1f : 0f));
        }

        return clip;
    }

    /// <summary>
    /// The finger reaches the cell at 0.6, presses at 0.8 and the cell swells at 0.9; it then moves
    /// to the drop point by 1.6 and presses at 1.8, the moment the character starts to grow,
    /// overshooting to 1.1 before it settles at 1.
    /// </summary>
    private static UIAnimationClip PlaceClip() => Clip(0)
        .Track("Stage/Page0/Finger", UIAnimatedProperty.PositionX, (0f, 0f), (0.6f, -250f), (1.0f, -250f), (1.6f, 120f), (3.2f, 120f))
        .Track("Stage/Page0/Finger", UIAnimatedProperty.PositionY, (0f, -60f), (0.6f, 40f), (1.0f, 40f), (1.6f, -40f), (3.2f, -40f))
        .Track("Stage/Page0/Finger", UIAnimatedProperty.ScaleX, (0f, 1f), (0.7f, 1f), (0.8f, 0.75f), (0.9f, 1f), (1.7f, 1f), (1.8f, 0.75f), (1.9f, 1f))
        .Track("Stage/Page0/Finger", UIAnimatedProperty.ScaleY, (0f, 1f), (0.7f, 1f), (0.8f, 0.75f), (0.9f, 1f), (1.7f, 1f), (1.8f, 0.75f), (1.9f, 1f))
        .Track("Stage/Page0/Cell", UIAnimatedProperty.ScaleX, (0f, 1f), (0.8f, 1f), (0.9f, 1.12f), (1.1f, 1f))
        .Track("Stage/Page0/Cell", UIAnimatedProperty.ScaleY, (0f, 1f), (0.8f, 1f), (0.9f, 1.12f), (1.1f, 1f))
        .Track("Stage/Page0/Placed", UIAnimatedProperty.ScaleX, (0f, 0f), (1.8f, 0f), (2.0f, 1.1f), (2.1f, 1f), (3.2f, 1f))
        .Track("Stage/Page0/Placed", UIAnimatedProperty.ScaleY, (0f, 0f), (1.8f, 0f), (2.0f, 1.1f), (2.1f, 1f), (3.2f, 1f));

    /// <summary>
    /// Sword and finger share key times and stay 30 apart in x (-160 and -190, then 60 and 30), so
    /// the blade seems held. The target begins to tip at 1.25, just before the swing ends at 1.3,
    /// and is upright again by 2.9, ready for the next loop.
    /// </summary>
    private static UIAnimationClip BladeClip() => Clip(1)
        .Track("Stage/Page1/Sword", UIAnimatedProperty.PositionX, (0f, -160f), (0.8f, -160f), (1.3f, 60f), (1.8f, 60f), (2.6f, -160f))
        .Track("Stage/Page1/Sword", UIAnimatedProperty.Rotation, (0f, 30f), (0.8f, 40f), (1.3f, -60f), (1.8f, -60f), (2.6f, 30f))
        .Track("Stage/Page1/Finger", UIAnimatedProperty.PositionX, (0f, -190f), (0.8f, -190f), (1.3f, 30f), (1.8f, 30f), (2.6f, -190f))
        .Track("Stage/Page1/Finger", UIAnimatedProperty.PositionY, (0f, -50f), (3.2f, -50f))
        .Track("Stage/Page1/Target", UIAnimatedProperty.Rotation, (0f, 0f), (1.25f, 0f), (1.5f, -35f), (2.4f, -35f), (2.9f, 0f))
        .Track("Stage/Page1/Target", UIAnimatedProperty.PositionX, (0f, 150f), (1.25f, 150f), (1.5f, 190f), (2.4f, 190f), (2.9f, 150f));

    /// <summary>
    /// Two equal shots, one time unit apart: the second finger taps at 0.8, the shot leaves at 0.85
    /// and arrives at 1.25, and the target dims at 1.3. Keys 0.01 apart act as steps: alpha drops
    /// to 0 by 1.26, while the shot jumps back to the muzzle unseen.
    /// </summary>
    private static UIAnimationClip GunClip() => Clip(2)
        .Track("Stage/Page2/Finger", UIAnimatedProperty.PositionX, (0f, -190f), (3.2f, -190f))
        .Track("Stage/Page2/Finger", UIAnimatedProperty.PositionY, (0f, -40f), (3.2f, -40f))
        .Track("Stage/Page2/Second", UIAnimatedProperty.PositionX, (0f, 40f), (0.6f, 200f), (3.2f, 200f))
        .Track("Stage/Page2/Second", UIAnimatedProperty.PositionY, (0f, -120f), (0.6f, 40f), (3.2f, 40f))
        .Track("Stage/Page2/Second", UIAnimatedProperty.ScaleX, (0f, 1f), (0.7f, 1f), (0.8f, 0.75f), (0.9f, 1f), (1.7f, 1f), (1.8f, 0.75f), (1.9f, 1f))
        .Track("Stage/Page2/Second", UIAnimatedProperty.ScaleY, (0f, 1f), (0.7f, 1f), (0.8f, 0.75f), (0.9f, 1f), (1.7f, 1f), (1.8f, 0.75f), (1.9f, 1f))
        .Track("Stage/Page2/Shot", UIAnimatedProperty.PositionX, (0f, -100f), (0.85f, -100f), (1.25f, 200f), (1.26f, -100f), (1.85f, -100f), (2.25f, 200f), (2.26f, -100f))
        .Track("Stage/Page2/Shot", UIAnimatedProperty.Alpha, (0f, 0f), (0.84f, 0f), (0.85f, 1f), (1.25f, 1f), (1.26f, 0f), (1.84f, 0f), (1.85f, 1f), (2.25f, 1f), (2.26f, 0f))
        .Track("Stage/Page2/Pistol", UIAnimatedProperty.Rotation, (0f, 0f), (0.85f, 0f), (0.95f, 12f), (1.1f, 0f), (1.85f, 0f), (1.95f, 12f), (2.1f, 0f))
        .Track("Stage/Page2/Target", UIAnimatedProperty.Alpha, (0f, 1f), (1.25f, 1f), (1.3f, 0.3f), (1.4f, 1f), (2.25f, 1f), (2.3f, 0.3f), (2.4f, 1f));

    private static UIAnimationClip ActionsClip()
    {
        // The tap on the bomb at 0.8 opens the buttons, and the tap on the first button at 2.2
        // sets it off: it swells from 2.3, is gone at 2.7 and returns between 3.1 and 3.2, so the
        // loop restarts with it whole.
        UIAnimationClip clip = Clip(3)
            .Track("Stage/Page3/Finger", UIAnimatedProperty.PositionX, (0f, 120f), (0.6f, -120f), (1.4f, -120f), (2.0f, 60f), (3.2f, 60f))
            .Track("Stage/Page3/Finger", UIAnimatedProperty.PositionY, (0f, -110f), (0.6f, -20f), (1.4f, -20f), (2.0f, 70f), (3.2f, 70f))
            .Track("Stage/Page3/Finger", UIAnimatedProperty.ScaleX, (0f, 1f), (0.7f, 1f), (0.8f, 0.75f), (0.9f, 1f), (2.1f, 1f), (2.2f, 0.75f), (2.3f, 1f))
            .Track("Stage/Page3/Finger", UIAnimatedProperty.ScaleY, (0f, 1f), (0.7f, 1f), (0.8f, 0.75f), (0.9f, 1f), (2.1f, 1f), (2.2f, 0.75f), (2.3f, 1f))
            .Track("Stage/Page3/Bomb", UIAnimatedProperty.ScaleX, (0f, 1f), (2.3f, 1f), (2.6f, 1.5f), (2.7f, 0f), (3.1f, 0f), (3.2f, 1f))
            .Track("Stage/Page3/Bomb", UIAnimatedProperty.ScaleY, (0f, 1f), (2.3f, 1f), (2.6f, 1.5f), (2.7f, 0f), (3.1f, 0f), (3.2f, 1f));
        for (int k = 0; k < 3; k++)
        {
            // Buttons open one after another, at 0.9, 1.02 and 1.14, each taking 0.15. The last is
            // fully open at 1.29, before the finger leaves the bomb at 1.4; all close together
            // from 2.4 to 2.5.
            float open = 0.9f + (k * 0.12f);
            clip.Track("Stage/Page3/Action" + k, UIAnimatedProperty.ScaleX, (0f, 0f), (open, 0f), (open + 0.15f, 1f), (2.4f, 1f), (2.5f, 0f));
            clip.Track("Stage/Page3/Action" + k, UIAnimatedProperty.ScaleY, (0f, 0f), (open, 0f), (open + 0.15f, 1f), (2.4f, 1f), (2.5f, 0f));
        }

        return clip;
    }
}
