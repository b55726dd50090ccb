using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Shardwright;
using Color = Engine.Core.Color;

namespace Game.Content;

/// <summary>
/// The destruction scene (<c>--destruction</c>): three breakable props on a floor until bombs and weapons hit
/// them in the sandbox. A brick wall sheds loose cubes, a crate breaks into its prepared fragments and a street
/// lamp whose pole is cut through drops its top. It opens with one hit on each, then a click (a tap) on a model
/// hits it where the pointer is; R builds the scene again.
/// </summary>
public sealed class DestructionDemo : Behaviour
{
    /// <summary>The scene's name for <c>--scene</c>.</summary>
    public const string SceneName = "Destruction";

    /// <summary>The scene's build index (beside the game's three and the other showcases).</summary>
    public const int BuildIndex = 17;

    /// <summary>Strength of a click.</summary>
    public const float ClickStrength = 1f;

    /// <summary>The wall that drops loose cubes.</summary>
    public VoxelObject? wall;

    /// <summary>The crate with prepared fragments.</summary>
    public VoxelObject? crate;

    /// <summary>The lamp whose cut-off top falls.</summary>
    public VoxelObject? lamp;

    /// <summary>Registers the scene's builder.</summary>
    public static void Register() => SceneManager.Register(BuildIndex, SceneName, Build);

    /// <summary>Hits the model under a screen point; false when the point shows no breakable model.</summary>
    public static bool HitAt(Vector2 screenPoint, float strength)
    {
        if (Camera.main is not { } cam)
        {
            return false;
        }

        Ray ray = cam.ScreenPointToRay(screenPoint);
        if (!Physics.Raycast(ray, out RaycastHit h) || h.collider is not { IsDestroyed: false } hit
            || hit.GetComponentInParent<VoxelObject>() is not { } model)
        {
            return false;
        }

        // Loose pieces fly off the surface, back toward the pointer.
        model.AddDestruction(strength, h.point, h.normal);
        return true;
    }

    /// <inheritdoc/>
    protected override void Start() => StartCoroutine(Opening());

    /// <inheritdoc/>
    protected override void Update()
    {
        if (Keyboard.WasPressed(Key.R))
        {
            SceneManager.LoadScene(BuildIndex);
        }
    }

    private static void Build()
    {
        Transform cam = Stage.Bare(new Color(0.55f, 0.72f, 0.86f));
        cam.position = new Vector3(-0.5f, 2.4f, -8.5f);
        cam.LookAt(new Vector3(-0.5f, 1.9f, 0f));
        if (SoundManager.instance is null)
        {
            SoundTable.CreateManager();
        }

        SceneObject burst = BurstTemplate();
        var director = new SceneObject("Destruction Demo");
        DestructionDemo demo = director.AddComponent<DestructionDemo>();
        demo.wall = Model("Brick Wall", "Props/BrickWall.vox", new Vector3(-5.6f, 0f, 0f), 0.2f, burst, v =>
        {
            v.destructionType = DestructionType.ActiveVoxelRemoval;
        });
        demo.crate = Model("Crate", "Props/Crate.vox", new Vector3(-0.6f, 0f, -0.4f), 0.2f, burst, v =>
        {
            v.destructionType = DestructionType.PreCalculatedFragments;
        });
        demo.lamp = Model("Street Lamp", "Props/StreetLamp.vox", new Vector3(3.6f, 0f, 0f), 0.15f, burst, v =>
        {
            v.destructionType = DestructionType.PassiveVoxelRemoval;
            v.collapse = true;
        });
        director.AddComponent<SelectByFinger>();
        director.AddComponent<FingerTap>().onFinger.AddListener(f => HitAt(f.ScreenPosition, ClickStrength));
    }

    /// <summary>A breakable model of <paramref name="path"/> whose grid's lowest corner sits at <paramref name="corner"/>.</summary>
    internal static VoxelObject Model(string name, string path, Vector3 corner, float scale, SceneObject? burst, Action<VoxelObject> configure)
    {
        var so = new SceneObject(name);
        so.transform.position = corner;
        VoxelObject v = so.AddComponent<VoxelObject>();
        v.path = path;
        v.objectScale = scale;
        v.pivotType = PivotType.Min;
        v.material = new Material { name = name };
        v.destructible = true;
        v.particle = burst;
        v.totalMass = 20f;
        configure(v);
        return v;
    }

    /// <summary>A short burst of small chips flying out from a hit; its colour is set by each hit.</summary>
    internal static SceneObject BurstTemplate()
    {
        SceneObject template = SceneObject.CreateTemplate("Hit Burst");
        ParticleSystem ps = template.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.6f;
        ps.startLifetime = 0.7f;
        ps.startSpeed = 4f;
        ps.startSize = 0.3f;
        ps.gravityModifier = 1f;
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new ParticleBurst(0f, 50f));
        ps.shape.shapeType = ParticleShapeType.Sphere;
        ps.shape.radius = 0.2f;
        return template;
    }

    // One hit on each model, so that the scene shows at once what clicking does. Counted in frames: the first
    // frames of a window can be long, and the hits should come after the models are in view.
    private IEnumerator Opening()
    {
        for (int f = 0; f < 20; f++)
        {
            yield return null;
        }

        Hit(crate, new Vector3(6f, 11f, 8f), 1f);
        for (int f = 0; f < 16; f++)
        {
            yield return null;
        }

        // Three hits across the pole at two thirds of its height cut it.
        for (int i = 0; i < 3; i++)
        {
            Hit(lamp, new Vector3(2f + (2f * i), 2f, 19f), 0.5f);
            yield return null;
        }

        for (int f = 0; f < 8; f++)
        {
            yield return null;
        }

        Hit(wall, new Vector3(12f, 3f, 10f), 2f);
    }

    // A hit at a cell of the model's grid, from the camera's side.
    private static void Hit(VoxelObject? model, Vector3 cell, float strength)
    {
        if (model.IsAlive() && model!.meshFiler.IsAlive())
        {
            Vector3 point = model.meshFiler!.transform.TransformPoint(cell);
            model.AddDestruction(strength, point, -Vector3.UnitZ);
        }
    }
}
