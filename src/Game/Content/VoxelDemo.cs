/*
 * Builds a first-person scene in code and registers it, with the bomb it throws, under fixed keys.
 * Build lays out light, room, props and character, then calls BuildPlayer, whose camera, sword and
 * bomb hand BuildInventory joins to the icons and the selectable items. The player's weapon loads
 * the bomb through BombPath while the scene is being built, so Register has to run first. The
 * props are breakable VoxelObjects, whereas the held items and the thrown bomb are plain meshes
 * that AddModel takes from VoxPreviewMesh's shared cache.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Shardwright;
using Color = Engine.Core.Color;
using Image = Engine.UI.Image;

namespace Game.Content;

/// <summary>
/// The first-person voxel demonstration (<c>--scene Demo</c>): a walled floor with breakable voxel props and a
/// standing character, a player who walks and looks with the mouse, a sword that cuts into the props and a bomb
/// to throw, chosen with the wheel (their pictures show at the bottom right). The cursor is locked while the
/// scene runs; Escape goes back to Loading and on to Home with a free cursor.
/// </summary>
internal static class VoxelDemo
{
    /// <summary>The scene's name for <c>--scene</c>.</summary>
    public const string SceneName = "Demo";

    /// <summary>The scene's build index (beside the game's three and the other showcases).</summary>
    public const int BuildIndex = 18;

    /// <summary>Resource path of the thrown bomb.</summary>
    public const string BombPath = "Demo/Bomb";

    /// <summary>The layer of the player's own body, which its ground check and the weapons leave out.</summary>
    public const int PlayerLayer = 2;

    /// <summary>Where the player starts.</summary>
    public static readonly Vector3 PlayerStart = new(0f, 1f, -6f);

    /// <summary>
    /// The shift gives 1 &lt;&lt; 2 = 4, and the complement clears that one bit from the full mask.
    /// Both the ground check and the sword use this mask; with the player's bit left in, either
    /// could find the player's own capsule.
    /// </summary>
    private const int WorldLayers = Layers.All & ~(1 << PlayerLayer);

    /// <summary>The props: model, object scale, place (their foot) and whether they stand as bodies of their own.</summary>
    internal static readonly (string Path, float Scale, Vector3 At, bool Dynamic)[] Props =
    [
        ("Props/BrickWall.vox", 0.1f, new Vector3(-1.6f, 0f, 1.5f), false),
        ("Props/Crate.vox", 0.075f, new Vector3(-1f, 0f, -2.2f), false),
        ("Props/Barrel.vox", 0.075f, new Vector3(-3f, 0f, -0.6f), true),
        ("Props/Rock.vox", 0.1f, new Vector3(3.2f, 0f, 1.2f), false),
        ("Props/Snowman.vox", 0.1f, new Vector3(0.4f, 0f, 0.6f), false),
    ];

    /// <summary>
    /// Both calls hand over a method rather than a finished object. The bomb's key is the constant
    /// that BuildPlayer loads by, so the two stay in step when the path changes.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterTemplate(BombPath, BuildBomb);
        SceneManager.Register(BuildIndex, SceneName, Build);
    }

    private static void Build()
    {
        var sun = new SceneObject("Directional Light");
        sun.transform.rotation = MathEx.Euler(50f, -30f, 0f);
        sun.AddComponent<Light>().type = LightType.Directional;
        BuildRoom();

        // Hits play the destruction sounds; the manager outlives the scene, as in the sandbox.
        if (SoundManager.instance is null)
        {
            SoundTable.CreateManager();
        }

        // Barrel is the one entry with Dynamic set; the other props get no physics at the start.
        foreach ((string path, float scale, Vector3 at, bool dynamic) in Props)
        {
            BuildProp(path, scale, at, dynamic);
        }

        BuildCharacter(new Vector3(-3.4f, 0f, 1.6f));
        (Camera cam, SceneObject sword, SceneObject bombHand) = BuildPlayer();
        BuildInventory(cam, sword, bombHand);
    }

    /// <summary>
    /// Sizes the room so that the ground lies at y = 0, the height used for the feet of props and
    /// character. The floor block is 1 thick around y = -0.5, so its top is at 0; the walls are 3
    /// high around y = 1.5, so they stand from 0 to 3. With centres at 10 and a thickness of 0.5,
    /// their inner faces are at 9.75.
    /// </summary>
    private static void BuildRoom()
    {
        SceneObject floor = BehaviourShowcase.Block("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), new Color(0.42f, 0.36f, 0.3f));
        floor.tag = "Bounds";
        var wall = new Color(0.62f, 0.64f, 0.68f);
        foreach ((Vector3 at, Vector3 size) in new[]
        {
            (new Vector3(0f, 1.5f, 10f), new Vector3(20f, 3f, 0.5f)),
            (new Vector3(0f, 1.5f, -10f), new Vector3(20f, 3f, 0.5f)),
            (new Vector3(10f, 1.5f, 0f), new Vector3(0.5f, 3f, 20f)),
            (new Vector3(-10f, 1.5f, 0f), new Vector3(0.5f, 3f, 20f)),
        })
        {
            BehaviourShowcase.Block("Wall", at, size, wall).tag = "Bounds";
        }
    }

    /// <summary>
    /// Turns one row of Props into a breakable object named after its file, so "Props/Crate.vox"
    /// becomes "Crate". The dynamic flag drives three settings together: collapsing, physics on
    /// collapse and physics from the start.
    /// </summary>
    private static void BuildProp(string path, float scale, Vector3 at, bool dynamic)
    {
        var prop = new SceneObject(Path.GetFileNameWithoutExtension(path));
        prop.transform.position = at;
        VoxelObject v = prop.AddComponent<VoxelObject>();
        v.path = path;
        v.objectScale = scale;
        v.destructible = true;
        v.destructionType = DestructionType.PreCalculatedFragments;
        v.collapse = dynamic;
        v.physicsOnCollapse = dynamic;
        v.startWithPhysics = dynamic;
        v.totalMass = 20f;

        // Prepared fragments are released within this distance of a hit point.
        v.destructionGS.maxVoxelDistance = 0.7f;
    }

    /// <summary>A character from the content tools, standing: its ragdoll template when it is registered.</summary>
    private static void BuildCharacter(Vector3 at)
    {
        SceneObject? template = Resources.Load(Catalogue.CharacterTemplatePrefix + "Worker");
        if (template is null)
        {
            // A missing template costs the scene just its character: the warning is logged, and
            // Build carries on with the player and the inventory.
            Log.Warning("The voxel demonstration has no character: the Worker ragdoll template is missing.");
            return;
        }

        EngineObject.Instantiate(template, at, Quaternion.Identity);
    }

    /// <summary>
    /// Assembles the player's body, a separate camera object and the two hands under that camera,
    /// and returns the parts BuildInventory needs. The head must exist before the camera, which
    /// copies its world position and keeps its transform to follow.
    /// </summary>
    private static (Camera Cam, SceneObject Sword, SceneObject BombHand) BuildPlayer()
    {
        var player = new SceneObject("Player") { layer = PlayerLayer };
        player.transform.position = PlayerStart;
        _ = new SceneObject("Look", player.transform);
        var head = new SceneObject("Head", player.transform);
        head.transform.localPosition = new Vector3(0f, 0.65f, 0f);
        var ground = new SceneObject("Ground Check", player.transform);
        // The capsule below is 1.8 high around the player's origin, so its lowest point is at
        // -0.9, exactly here. A change to the height needs a matching change to this offset. From
        // the start height of 1 the soles are 0.1 above the floor.
        ground.transform.localPosition = new Vector3(0f, -0.9f, 0f);
        // The Look object was not kept in a variable, so it is fetched as child 0. That holds as
        // long as it is the first child created; one added before it would get the layer in its
        // place.
        foreach (Transform child in new[] { head.transform, ground.transform, player.transform.GetChild(0) })
        {
            child.sceneObject.layer = PlayerLayer;
        }

        CapsuleCollider body = player.AddComponent<CapsuleCollider>();
        body.height = 1.8f;
        body.radius = 0.35f;
        Rigidbody rb = player.AddComponent<Rigidbody>();
        rb.mass = 3f;
        rb.drag = 6f;
        // Without this, contacts could tip the capsule over and swing the head and ground check
        // away from their upright places.
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        rb.interpolation = RigidbodyInterpolation.Interpolate;

        var camObject = new SceneObject("Main Camera") { tag = "MainCamera" };
        // The camera is not a child of the player, so it has to be placed at the eyes by hand:
        // start height 1 plus head offset 0.65 gives y = 1.65.
        camObject.transform.position = head.transform.position;
        Camera cam = camObject.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.55f, 0.72f, 0.86f);
        cam.fieldOfView = 70f;
        cam.nearClipPlane = 0.05f;
        CameraController follow = camObject.AddComponent<CameraController>();
        follow.head = head.transform;

        Movement move = player.AddComponent<Movement>();
        move.cam = camObject.transform;
        move.speed = 100f;
        move.jumpforce = 900f;
        move.airDrag = 0.5f;
        move.mousesensitivity = 2f;
        move.groundlayer = WorldLayers;
        move.groundheckradius = 0.2f;

        // As a child of the camera, this holder carries both hands along with the view. The sword
        // and the bomb sit at the same local position, so they would overlap if both were shown.
        var weapons = new SceneObject("Weapons", camObject.transform);
        follow.weapons = weapons;
        SceneObject sword = Held("Sword", "Items/FireSword/FireSword.vox", weapons.transform, new Vector3(0.5f, -0.36f, 0.85f), MathEx.Euler(25f, 0f, 15f), 0.02f);
        // Both hands carry the same Demo_Weapon component, and the flags tell them apart:
        // isHitable here, isThrowable on the bomb hand.
        Demo_Weapon blade = sword.AddComponent<Demo_Weapon>();
        blade.mainCamera = cam;
        blade.isHitable = true;
        blade.fireCycle = 0.4f;
        blade.hitStrength = 1f;
        blade.hitOffset = 1.6f;
        blade.hitRadius = 0.7f;
        blade.hitLayer = WorldLayers;
        sword.AddComponent<Demo_SwingAnimator>();

        SceneObject bombHand = Held("Bomb", "Items/Bomb/Bomb.vox", weapons.transform, new Vector3(0.5f, -0.36f, 0.85f), Quaternion.Identity, 0.018f);
        Demo_Weapon thrower = bombHand.AddComponent<Demo_Weapon>();
        thrower.mainCamera = cam;
        thrower.isThrowable = true;
        thrower.throwingPrefab = Resources.Load(BombPath);
        thrower.throwingForce = 9f;
        thrower.throwingTorque = 4f;
        return (cam, sword, bombHand);
    }

    /// <summary>
    /// Makes the HUD canvas and its pictures, then the inventory that pairs each icon with its
    /// hand, and lastly gives the camera's controller the inventory object.
    /// </summary>
    private static void BuildInventory(Camera cam, SceneObject sword, SceneObject bombHand)
    {
        var canvasObject = new SceneObject("Demo HUD");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        canvasObject.AddComponent<Canvas>();
        Picture(canvasObject.transform, "Crosshair", null, new Vector2(0.5f, 0.5f), new Vector2(6f, 6f), Vector2.Zero);
        // Anchored to the bottom-right corner with a centred pivot, a 128-unit picture moved by 80
        // leaves 80 - 64 = 16 units to both edges. The bomb's icon takes the same rectangle, since
        // each belongs to a different inventory item.
        Image swordIcon = Picture(canvasObject.transform, "Sword Overlay", UiContent.LoadIcon("Icons/Items/FireSword.png"), new Vector2(1f, 0f), new Vector2(128f, 128f), new Vector2(-80f, 80f));
        Image bombIcon = Picture(canvasObject.transform, "Bomb Overlay", UiContent.LoadIcon("Icons/Items/Bomb.png"), new Vector2(1f, 0f), new Vector2(128f, 128f), new Vector2(-80f, 80f));

        var holder = new SceneObject("Inventory");
        Demo_SimpleInventory inventory = holder.AddComponent<Demo_SimpleInventory>();
        // Each item lists its own hand to switch on and the other to switch off. A third item
        // would therefore have to be added to the deactivate lists of the first two as well.
        inventory.items =
        [
            new Item { overlay = swordIcon, activateObj = [sword], deactivateObj = [bombHand] },
            new Item { overlay = bombIcon, activateObj = [bombHand], deactivateObj = [sword] },
        ];
        if (cam.GetComponent<CameraController>() is { } follow)
        {
            follow.inventory = holder;
        }
    }

    /// <summary>A held item: its model as a plain mesh, centred on the holder.</summary>
    private static SceneObject Held(string name, string model, Transform parent, Vector3 at, Quaternion turn, float voxel)
    {
        var held = new SceneObject(name, parent);
        held.transform.localPosition = at;
        held.transform.localRotation = turn;
        AddModel(held.transform, model, voxel);
        return held;
    }

    /// <summary>The model of <paramref name="path"/> under <paramref name="parent"/>, centred on it.</summary>
    private static void AddModel(Transform parent, string path, float voxel)
    {
        Mesh? mesh = VoxPreviewMesh.Get(path);
        if (mesh is null)
        {
            // The parent stays as it is, just without a look, so a weapon or bomb whose file
            // cannot be read still gets its components. VoxPreviewMesh has already logged the
            // warning.
            return;
        }

        var view = new SceneObject("Model", parent);
        // The mesh is in voxel units and shared by path, so its size is set on the transform. The
        // bomb uses one mesh at 0.018 in the hand and at 0.03 when thrown.
        view.transform.localScale = new Vector3(voxel);
        view.transform.localRotation = VoxelObject.MeshChildRotation;
        // A child's points are scaled, then turned, then moved, so the offset has to be the turned
        // and scaled centre, negated. For example, a centre 10 voxels from the mesh's origin at
        // 0.02 per voxel is moved back by 0.2 units. Leaving out the rotation would shift the
        // model off its parent.
        view.transform.localPosition = -Vector3.Transform(mesh.bounds.center, view.transform.localRotation) * voxel;
        view.AddComponent<MeshFilter>().sharedMesh = mesh;
        view.AddComponent<MeshRenderer>().sharedMaterial = new Material(Color.white) { name = Path.GetFileNameWithoutExtension(path) };
    }

    /// <summary>
    /// Builds the template that the bomb hand throws: a rigid sphere with a Demo_Bomb fuse, the
    /// model and a particle burst. The burst is made last and then handed to the fuse.
    /// </summary>
    private static SceneObject BuildBomb()
    {
        SceneObject bomb = SceneObject.CreateTemplate("Demo Bomb");
        Rigidbody rb = bomb.AddComponent<Rigidbody>();
        rb.mass = 1f;
        rb.angularDrag = 0.5f;
        bomb.AddComponent<SphereCollider>().radius = 0.2f;
        Demo_Bomb fuse = bomb.AddComponent<Demo_Bomb>();
        fuse.radius = 3f;
        fuse.force = 6f;
        fuse.overrideMax = 2f;
        fuse.triggerDelay = 1.2f;
        AddModel(bomb.transform, "Items/Bomb/Bomb.vox", 0.03f);

        var burst = new SceneObject("Burst", bomb.transform);
        ParticleSystem ps = burst.AddComponent<ParticleSystem>();
        // The burst must not start when the bomb appears in the world; the fuse holds the
        // reference to it instead.
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 0.4f;
        ps.startLifetime = new MinMaxCurve(0.4f, 0.9f);
        ps.startSpeed = new MinMaxCurve(3f, 8f);
        ps.startSize = new MinMaxCurve(0.15f, 0.4f);
        ps.startColor = new MinMaxGradient(new Color(1f, 0.85f, 0.3f), new Color(0.9f, 0.3f, 0.05f));
        // In world space, sparks already released keep their own paths and do not follow the bomb
        // object if it moves.
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        // With no steady rate, the single burst at time 0 supplies all 60 sparks at once. The
        // longest-lived last 0.9 seconds, beyond the system's duration of 0.4, and at the top
        // speed of 8 travel about 7.2 units.
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new ParticleBurst(0f, 60f));
        ps.shape.shapeType = ParticleShapeType.Sphere;
        ps.shape.radius = 0.2f;
        ps.material = new Material(Color.white) { name = "Blast", unlit = true };
        fuse.particle = ps;
        return bomb;
    }

    /// <summary>
    /// Creates one HUD picture at a fixed size. Because both anchors are the same point, sizeDelta
    /// is the full size and does not stretch with the canvas, and the offset runs from that point
    /// to the picture's centre.
    /// </summary>
    private static Image Picture(Transform canvas, string name, Sprite? sprite, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var go = new SceneObject(name, canvas);
        RectTransform rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = offset;
        Image image = go.AddComponent<Image>();
        image.sprite = sprite;
        image.raycastTarget = false;
        return image;
    }
}
