using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Game.Damage;
using Game.Ragdoll;
using Color = Engine.Core.Color;

namespace Game.Content;

/// <summary>
/// A scene of its own for the item physics parts until the sandbox spawns cars and held items: a car that its
/// activate action starts, driving between two walls and turned about every few seconds; a Worker that picks up
/// a sword; a target sensor whose lamp shows green while a living character is in reach; and a ball that changes
/// colour at its first landing only.
/// </summary>
public sealed class ItemShowcase : Behaviour
{
    /// <summary>The scene's name for <c>--scene</c>.</summary>
    public const string SceneName = "Items";

    /// <summary>The scene's build index (beside the game's three).</summary>
    public const int BuildIndex = 25;

    /// <summary>Seconds of game time between the car's turns.</summary>
    public const float TurnInterval = 4f;

    /// <summary>The car's drive.</summary>
    public MoveTowards? car;

    /// <summary>The character that holds the sword.</summary>
    public RagdollController? worker;

    /// <summary>The sensor lamp's material.</summary>
    public Material? lamp;

    /// <summary>How many balls were dropped.</summary>
    public int balls;

    private static readonly Color Found = new(0.2f, 0.9f, 0.3f);
    private static readonly Color Lost = new(0.9f, 0.2f, 0.15f);

    /// <summary>Registers the scene's builder.</summary>
    public static void Register() => SceneManager.Register(BuildIndex, SceneName, Build);

    /// <summary>Starts or stops the car through its activate action.</summary>
    public void SwitchCar() => car.OrNull()?.GetComponent<ActiveAction>()?.Action();

    /// <summary>Turns the car about through its turn-about action.</summary>
    public void TurnCar() => car.OrNull()?.GetComponent<FlipAction>()?.Action();

    /// <summary>Drops a ball above the worker; its first landing, and only that, turns it red.</summary>
    public void DropBall()
    {
        float x = worker.IsAlive() && worker!.rb.IsAlive() ? worker.rb!.position.X - 0.6f : 2f;
        var look = new Material(new Color(0.95f, 0.75f, 0.2f)) { name = "Ball" };
        SceneObject ball = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Sphere, look);
        ball.name = "Ball " + ++balls;
        ball.transform.position = new Vector3(x, 4f, 0f);
        ball.transform.localScale = new Vector3(0.35f, 0.35f, 0.35f);
        Rigidbody rb = ball.AddComponent<Rigidbody>();
        rb.mass = 0.3f;
        rb.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        ball.GetComponent<Collider>()!.sharedMaterial = new PhysicMaterial { bounciness = 0.6f, bounceCombine = PhysicMaterialCombine.Maximum };
        string name = ball.name;
        ball.AddComponent<OnCollisionCheck>().SetEvent(() =>
        {
            look.color = Lost;
            Log.Info(name + " landed.");
        });
    }

    /// <inheritdoc/>
    protected override void Start() => StartCoroutine(Opening());

    /// <inheritdoc/>
    protected override void Update()
    {
        if (Keyboard.WasPressed(Key.R))
        {
            SceneManager.LoadScene(BuildIndex);
            return;
        }

        if (Keyboard.WasPressed(Key.A))
        {
            SwitchCar();
        }

        if (Keyboard.WasPressed(Key.F))
        {
            TurnCar();
        }

        if (Keyboard.WasPressed(Key.G) && worker.IsAlive())
        {
            worker!.grabItemController.OrNull()?.GrabItem();
        }

        if (Keyboard.WasPressed(Key.K) && worker.IsAlive())
        {
            RagdollDemo.Kill(worker!);
        }

        if (Keyboard.WasPressed(Key.B))
        {
            DropBall();
        }
    }

    private IEnumerator Opening()
    {
        yield return null;
        if (worker.IsAlive())
        {
            worker!.grabItemController.OrNull()?.GrabItem();
        }

        yield return new WaitForSeconds(0.5f);
        SwitchCar();
        yield return new WaitForSeconds(0.5f);
        DropBall();
        var turn = new WaitForSeconds(TurnInterval);
        while (true)
        {
            yield return turn;
            TurnCar();
        }
    }

    private static void Build()
    {
        Transform cam = Stage.Bare(new Color(0.5f, 0.62f, 0.75f));
        cam.position = new Vector3(-1.5f, 2.6f, -10.5f);
        cam.LookAt(new Vector3(-1.5f, 1.3f, 0f));
        Wall("Left Wall", -9.5f, 4f);
        Wall("Barrier", -0.5f, 1.2f);

        var director = new SceneObject("Item Showcase");
        director.SetActive(false);
        ItemShowcase showcase = director.AddComponent<ItemShowcase>();
        showcase.car = BuildCar(new Vector3(-4.5f, 0.8f, 0f));
        showcase.worker = BuildWorker(new Vector3(3f, 0f, 0f));
        showcase.lamp = BuildSensor(new Vector3(5.5f, 0f, 0f));
        director.SetActive(true);
    }

    private static void Wall(string name, float x, float height) =>
        BehaviourShowcase.Block(name, new Vector3(x, height / 2f, 0f), new Vector3(0.4f, height, 2f), new Color(0.55f, 0.55f, 0.6f)).tag = MoveTowards.GroundTag;

    private static MoveTowards? BuildCar(Vector3 at)
    {
        if (Resources.Load(Catalogue.PropTemplatePrefix + "Car") is not { } template)
        {
            Log.Warning("The item showcase has no Car template; it shows no car.");
            return null;
        }

        return EngineObject.Instantiate(template, at, Quaternion.Identity).GetComponent<MoveTowards>();
    }

    private static RagdollController? BuildWorker(Vector3 at)
    {
        if (Resources.Load(Catalogue.CharacterTemplatePrefix + "Worker") is not { } template)
        {
            Log.Warning("The item showcase has no Worker template; it shows no held sword.");
            return null;
        }

        RagdollController worker = EngineObject.Instantiate(template, at, Quaternion.Identity).GetComponent<RagdollController>()!;
        Vector3 hand = worker.grabItemController?.point?.position ?? at + new Vector3(0f, 1f, 0f);

        // The hand picks up items by a collider on the item's own object, so the blade's box is the root's.
        var sword = new SceneObject("Sword");
        sword.SetActive(false);
        sword.transform.position = hand;
        BoxCollider box = sword.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.35f, 0f);
        box.size = new Vector3(0.06f, 0.8f, 0.06f);
        Look(sword, "Blade", new Vector3(0f, 0.35f, 0f), new Vector3(0.06f, 0.8f, 0.06f), new Color(0.8f, 0.82f, 0.86f));
        Look(sword, "Guard", new Vector3(0f, -0.05f, 0f), new Vector3(0.3f, 0.05f, 0.08f), new Color(0.45f, 0.3f, 0.15f));
        Rigidbody rb = sword.AddComponent<Rigidbody>();
        rb.mass = 0.6f;
        rb.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
        sword.AddComponent<GrabableItem>();
        sword.AddComponent<MeleeWeapon>();
        sword.AddComponent<ObjectInstance>();
        sword.SetActive(true);
        return worker;
    }

    /// <summary>A box that only shows (no collider), placed in <paramref name="parent"/>'s space.</summary>
    private static void Look(SceneObject parent, string name, Vector3 at, Vector3 size, Color colour)
    {
        var look = new SceneObject(name, parent.transform);
        look.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(PrimitiveType.Cube);
        look.AddComponent<MeshRenderer>().sharedMaterial = new Material(colour) { name = name };
        look.transform.localPosition = at;
        look.transform.localScale = size;
    }

    private static Material BuildSensor(Vector3 foot)
    {
        BehaviourShowcase.Block("Sensor Post", foot + new Vector3(0f, 1f, 0.6f), new Vector3(0.15f, 2f, 0.15f), new Color(0.3f, 0.3f, 0.32f));
        var light = new Material(Lost) { name = "Sensor Lamp" };
        var lampObject = new SceneObject("Sensor");
        lampObject.transform.position = foot + new Vector3(0f, 2.15f, 0.6f);
        lampObject.transform.localScale = new Vector3(0.35f, 0.35f, 0.35f);
        lampObject.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Get(PrimitiveType.Sphere);
        lampObject.AddComponent<MeshRenderer>().sharedMaterial = light;
        lampObject.SetActive(false);
        DetectTarget detect = lampObject.AddComponent<DetectTarget>();
        detect.radius = 3f;
        detect.onFoundTarget.AddPersistentListener(() => light.color = Found);
        detect.onLostTarget.AddPersistentListener(() => light.color = Lost);
        detect.onFoundTarget.AddPersistentListener(() => Log.Info("The showcase sensor found a character."));
        detect.onLostTarget.AddPersistentListener(() => Log.Info("The showcase sensor lost its character."));
        lampObject.SetActive(true);
        return light;
    }
}
