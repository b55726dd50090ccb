using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Game.Damage;
using Game.Ragdoll;
using Shardwright;
using Color = Engine.Core.Color;

namespace Game.Content;

/// <summary>
/// The props scene (<c>--scene Props</c>): every prop and vehicle template on a floor, until the sandbox spawns
/// them from the catalogue. Some show their damaged look and some their wreck; the car wears a pooled flame. In
/// front, a molotov's fire area on the ground catches a Worker and a crate: both burn by the rule every fire source
/// uses, and are gone after six seconds. A click on a prop hits it for a fifth of its start health; I sets
/// what is under the pointer alight, G lays a fire area there (<see cref="FireAtPointer"/>); R builds the scene again.
/// </summary>
public sealed class PropShowcase : Behaviour
{
    /// <summary>The scene's name for <c>--scene</c>.</summary>
    public const string SceneName = "Props";

    /// <summary>The scene's build index (beside the game's three and the other showcases).</summary>
    public const int BuildIndex = 24;

    private const float Gap = 0.35f;

    // The fire in front of the rows: a patch on the ground at this point, with a Worker and a crate in it.
    private static readonly Vector3 FireSpot = new(-2.6f, 0f, -1.8f);

    /// <summary>The props in the scene, left to right.</summary>
    public List<Destructible> props = [];

    /// <summary>Registers the scene's builder.</summary>
    public static void Register() => SceneManager.Register(BuildIndex, SceneName, Build);

    /// <summary>The prop under a screen point, or null.</summary>
    public static Destructible? PropAt(Vector2 screenPoint)
    {
        if (Camera.main is not { } cam || !Physics.Raycast(cam.ScreenPointToRay(screenPoint), out RaycastHit h)
            || h.collider is not { IsDestroyed: false } hit)
        {
            return null;
        }

        return hit.GetComponentInParent<Destructible>();
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        // A few looks to compare: damaged, wrecked, and the car and the ground on fire.
        Hit("Barrel", 0.5f);
        Hit("Tire", 0.8f);
        Hit("Rock", 0.5f);
        Hit("Snowman", 0.8f);
        if (ManagerEffects.instance is { } effects)
        {
            if (props.Find(p => p.ObjectName == "Car") is { } car && car.GetComponent<ActionManager>() is { } burning)
            {
                effects.SetFireActionManagerObject(burning, new Vector3(0f, 0.2f, 0f));
            }

            effects.SetMolotovFireAreaSpawn(FireSpot);
        }
    }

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
        cam.position = new Vector3(0f, 5.5f, -12f);
        cam.LookAt(new Vector3(0f, 1.4f, 1.5f));
        FrameContent.CreateCorotineManager();
        EffectTemplates.CreateManager(16);
        if (SoundManager.instance is null)
        {
            SoundTable.CreateManager();
        }


        var director = new SceneObject("Props Showcase");
        PropShowcase showcase = director.AddComponent<PropShowcase>();
        director.AddComponent<FingerTap>().onFinger.AddListener(f => HitAt(f.ScreenPosition));
        director.AddComponent<FireAtPointer>();
        PlaceRow(showcase, ["Crate", "Barrel", "ExplosiveBarrel", "Tire", "TrafficCone", "BrickWall", "Car"], 0f);
        PlaceRow(showcase, ["Tank", "StreetLamp", "Tree", "Rock", "Cactus", "Snowman"], 1.9f);
        PlaceInFire();
    }

    // A Worker stands in the front fire area and a crate falls into it; the area sets both alight as they enter.
    private static void PlaceInFire()
    {
        if (Resources.Load(Catalogue.CharacterTemplatePrefix + "Worker") is { } worker)
        {
            RagdollController ragdoll = EngineObject.Instantiate(worker, FireSpot, Quaternion.Identity).GetComponent<RagdollController>()!;
            ragdoll.StartCreateDestructionWithDelay(RagdollTemplates.LimbModelDelay);
        }

        if (Resources.Load(Catalogue.PropTemplatePrefix + "Crate") is { } crate)
        {
            EngineObject.Instantiate(crate, FireSpot + new Vector3(1.6f, 1.2f, 0f), Quaternion.Identity).name = "Burning Crate";
        }
    }

    // One row across the floor, each prop standing on it with a small gap to the next; the second row behind.
    private static void PlaceRow(PropShowcase showcase, string[] names, float z)
    {
        var templates = names.Select(n => Resources.Load(Catalogue.PropTemplatePrefix + n)).Where(t => t is not null).Select(t => t!).ToList();
        float width = templates.Sum(t => Size(t).X + Gap) - Gap;
        float x = -width / 2f;
        foreach (SceneObject template in templates)
        {
            Vector3 size = Size(template);
            SceneObject prop = EngineObject.Instantiate(template, new Vector3(x + (size.X / 2f), (size.Y / 2f) + 0.02f, z), Quaternion.Identity);
            prop.name = template.name;
            showcase.props.Add(prop.GetComponent<Destructible>()!);
            x += size.X + Gap;
        }
    }

    // A click hits the prop under it for a fifth of its start health.
    private static void HitAt(Vector2 screenPoint)
    {
        if (PropAt(screenPoint) is { } prop)
        {
            prop.TakeDamage(Math.Max(1, prop.healthState.Length > 0 ? prop.healthState[0].value / 5 : 10));
        }
    }

    private static Vector3 Size(SceneObject template) => template.GetComponent<BoxCollider>()?.size ?? Vector3.One;

    private void Hit(string name, float share)
    {
        if (props.Find(p => p.ObjectName == name) is { } prop && prop.healthState.Length > 0)
        {
            prop.TakeDamage((int)(prop.healthState[0].value * share));
        }
    }
}
