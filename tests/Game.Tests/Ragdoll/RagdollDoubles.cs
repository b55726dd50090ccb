using System.Collections;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Ragdoll;

namespace Game.Tests.Ragdoll;

/// <summary>Stands in for the scene's flames: records when each limb caught fire and lets it die by fire later, as the pools will.</summary>
internal sealed class FireEffectsDouble : Behaviour, IRagdollFireEffects
{
    public readonly List<(RagdollBodyPart Part, float Time)> Ignitions = new();
    public readonly List<ParticleSystem> Restored = new();

    public void SetFireOnRagDoll(RagdollBodyPart part)
    {
        Ignitions.Add((part, Time.time));
        var flame = new SceneObject("Flame", part.transform);
        flame.AddComponent<ParticleSystem>();
        StartCoroutine(DieByFire(part));
    }

    public void RestoreFireOnRagdollEffects(ParticleSystem effect)
    {
        if (effect.ObjectName == "Flame")
        {
            Restored.Add(effect);
            effect.sceneObject.SetActive(false);
            effect.transform.SetParent(transform);
        }
    }

    protected override void Awake() => RagdollLinks.SetFireEffects(this);

    private static IEnumerator DieByFire(RagdollBodyPart part)
    {
        yield return new WaitForSeconds(part.timeFireToDie);
        if (part.IsAlive())
        {
            part.DeadByFire();
        }
    }
}

/// <summary>Stands in for the spawn manager: the characters it lists, and the deaths it was told of.</summary>
internal sealed class SpawnTrackingDouble : Behaviour, IRagdollSpawnTracking
{
    public readonly List<SceneObject> Characters = new();
    public int Deaths;

    public List<SceneObject> GetAllItemByCategory(int category) => category == 0 ? [.. Characters] : [];

    public void RemoveLimitOnDeath() => Deaths++;

    protected override void Awake() => RagdollLinks.SetSpawnTracking(this);
}

/// <summary>Stands in for a limb's model builder: counts the calls.</summary>
internal sealed class LimbModelDouble : Behaviour, IRagdollLimbModel
{
    public int Previews;
    public int Builds;
    public bool Destructible;

    public void DestroyPreview() => Previews++;

    public void SetActiveDestruction(bool state) => Destructible = state;

    public void StartCreateDestruction() => Builds++;
}

/// <summary>Ragdolls made for a test: a hub body and limbs tied to it.</summary>
internal static class TestRagdolls
{
    /// <summary>
    /// A ragdoll whose hub (no limb) carries the balance joint, with <paramref name="parts"/> limbs tied to the
    /// hub side by side, each with a driven joint. Built as a template and copied to <paramref name="at"/>;
    /// <paramref name="perRoot"/> adds to the template's root, which holds the hub.
    /// </summary>
    public static RagdollController Flat(int parts, Action<SceneObject>? perLimb = null, System.Numerics.Vector3 at = default, Action<SceneObject, Rigidbody>? perRoot = null)
    {
        SceneObject root = SceneObject.CreateTemplate("Flat Ragdoll");
        RagdollController controller = root.AddComponent<RagdollController>();
        var hub = new SceneObject("Hub", root.transform);
        Rigidbody hubBody = hub.AddComponent<Rigidbody>();
        hubBody.useGravity = false;
        hubBody.isKinematic = true;
        hub.AddComponent<BoxCollider>();
        ConfigurableJoint balance = hub.AddComponent<ConfigurableJoint>();
        balance.angularXDrive = balance.angularYZDrive = new JointDrive(1000f, 20f, 5000f);
        controller.balanceJoint = balance;
        controller.rb = hubBody;
        for (int i = 0; i < parts; i++)
        {
            var limb = new SceneObject("Limb " + i, root.transform);
            limb.transform.position = new System.Numerics.Vector3(i * 2f, 0f, 0f);
            Rigidbody rb = limb.AddComponent<Rigidbody>();
            rb.useGravity = false;
            limb.AddComponent<BoxCollider>();
            ConfigurableJoint j = limb.AddComponent<ConfigurableJoint>();
            j.connectedBody = hubBody;
            j.angularXDrive = j.angularYZDrive = new JointDrive(400f, 4f, 2000f);
            limb.AddComponent<RagdollBodyPart>().maxHealthData = [50f];
            perLimb?.Invoke(limb);
        }

        perRoot?.Invoke(root, hubBody);
        return EngineObject.Instantiate(root, at, System.Numerics.Quaternion.Identity).GetComponent<RagdollController>()!;
    }
}
