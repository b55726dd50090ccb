using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Game.Ragdoll;
using Shardwright;
using Color = Engine.Core.Color;

namespace Game.Content;

/// <summary>
/// The ragdoll scene (<c>--ragdolls</c>): every character on a floor, until the sandbox spawns them itself. It
/// opens with three of the walkers walking to the flag, three standing, two knocked down and the hoppers hopping
/// toward their nearest neighbour; then a tap on a limb pushes
/// its ragdoll, a tap on the floor moves the flag there and sends the living ones walking to it, K kills the
/// ragdoll nearest the pointer, W starts or stops every walk, P pushes everyone, R starts the scene again.
/// Holding a limb takes its ragdoll's balance away until it is let go. The limbs get their breakable models
/// 1.5 s after the start; then H hits the chest of the ragdoll nearest the pointer and D drops the next skin
/// pickup onto it. At 4 s the opening hits the fourth ragdoll's chest, at 6 s it drops a skin onto the sixth.
/// </summary>
public sealed class RagdollDemo : Behaviour, IRagdollSpawnTracking
{
    /// <summary>The scene's name for <c>--scene</c>.</summary>
    public const string SceneName = "Ragdolls";

    /// <summary>The scene's build index (beside the game's three).</summary>
    public const int BuildIndex = 16;

    /// <summary>Impulse per kilogram of a push.</summary>
    public const float PushPerKilogram = 3f;

    /// <summary>The ragdolls of the scene, left to right.</summary>
    public List<RagdollController> ragdolls = new();

    /// <summary>The walking target.</summary>
    public Transform? flag;

    /// <summary>Strength of the H key's and the opening's hit on a chest.</summary>
    public const float ChestHitStrength = 0.45f;

    /// <summary>How many skin pickups were dropped (the next one takes the next skin).</summary>
    public int skinsDropped;

    /// <summary>Registers the scene's builder.</summary>
    public static void Register() => SceneManager.Register(BuildIndex, SceneName, Build);

    /// <inheritdoc/>
    public List<SceneObject> GetAllItemByCategory(int category) =>
        category == RagdollController.TargetCategory ? [.. ragdolls.Where(r => r.IsAlive()).Select(r => r.sceneObject)] : [];

    /// <inheritdoc/>
    public void RemoveLimitOnDeath()
    {
    }

    /// <summary>Pushes a ragdoll sideways at its chest, away from <paramref name="fromX"/>.</summary>
    public static void Push(RagdollController ragdoll, float fromX)
    {
        Rigidbody? chest = ragdoll.GetBodyPartsByType(RagdollPartType.Chest)?.FirstOrDefault()?.rb;
        if (chest is null)
        {
            return;
        }

        float mass = ragdoll.bodyParts.Sum(p => p.rb?.mass ?? 0f);
        float side = chest.position.X >= fromX ? 1f : -1f;
        chest.AddForce(new Vector3(side, 0.3f, 0f) * (PushPerKilogram * mass), ForceMode.Impulse);
    }

    /// <summary>Kills a ragdoll: its first hand takes a deadly blow and drops off, and the rest falls limp.</summary>
    public static void Kill(RagdollController ragdoll) =>
        ragdoll.GetBodyPartsByType(RagdollPartType.Hand)?.FirstOrDefault()?.TakeDamage(float.MaxValue);

    /// <inheritdoc/>
    protected override void Awake() => RagdollLinks.SetSpawnTracking(this);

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

        if (Keyboard.WasPressed(Key.W))
        {
            foreach (RagdollController r in Living())
            {
                r.SetMove();
            }
        }

        if (Keyboard.WasPressed(Key.P))
        {
            foreach (RagdollController r in Living())
            {
                Push(r, r.rb!.position.X - 1f);
            }
        }

        if (Keyboard.WasPressed(Key.K) && NearestToPointer() is { } nearest)
        {
            Kill(nearest);
        }

        if (Keyboard.WasPressed(Key.H) && NearestToPointer() is { } hit)
        {
            HitChest(hit, ChestHitStrength);
        }

        if (Keyboard.WasPressed(Key.D) && NearestToPointer() is { } dressed)
        {
            DropSkin(dressed);
        }

        StopAtFlag();
    }

    /// <summary>Hits the chest's breakable model from the front with <paramref name="strength"/>; false when there is no built model.</summary>
    public static bool HitChest(RagdollController ragdoll, float strength)
    {
        RagdollBodyPart? chest = ragdoll.GetBodyPartsByType(RagdollPartType.Chest)?.FirstOrDefault();
        if (!chest.IsAlive() || !chest!.VoxelObject.IsAlive() || chest.VoxelObject!.meshFiler is not { } mesh || !mesh.IsAlive())
        {
            return false;
        }

        // On the middle of the chest's front (the side the character faces), pushing in; seen from the side, the
        // bite shows in its outline, while a hit on the side toward the camera would hide behind the arm.
        Bounds? box = mesh.GetComponent<MeshRenderer>()?.bounds;
        float facing = ragdoll.rb.IsAlive() && ragdoll.rb!.transform.forward.X > 0f ? 1f : -1f;
        Vector3 front = box is { } b ? new Vector3(b.center.X + (facing * b.extents.X), b.center.Y, b.center.Z) : chest.transform.position;
        chest.VoxelObject.AddDestruction(strength, front, new Vector3(-facing, 0f, 0f));
        return true;
    }

    /// <summary>Drops the next skin pickup just above the ragdoll's head.</summary>
    public SceneObject? DropSkin(RagdollController ragdoll)
    {
        CharacterSkeleton? table = CharacterSkeleton.Load();
        if (table is null || table.Skins.Count == 0 || !ragdoll.rb.IsAlive())
        {
            return null;
        }

        SkeletonSkin skin = table.Skins[skinsDropped++ % table.Skins.Count];
        SceneObject? template = Resources.Load(Catalogue.SkinTemplatePrefix + skin.Name);
        Vector3 head = ragdoll.GetBodyPartsByType(RagdollPartType.Head)?.FirstOrDefault()?.transform.position ?? ragdoll.rb!.position;
        return template is null ? null : Instantiate(template, head + new Vector3(0f, 0.6f, 0f), Quaternion.Identity);
    }

    private static void Build()
    {
        Transform cam = Stage.Bare(new Color(0.55f, 0.72f, 0.86f));
        cam.position = new Vector3(0f, 1.8f, -10.5f);
        cam.LookAt(new Vector3(0f, 1.1f, 0f));

        SceneObject flagObject = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube, new Material(new Color(0.95f, 0.8f, 0.1f)) { name = "Flag" });
        flagObject.name = "Flag";
        DestroyImmediate(flagObject.GetComponent<BoxCollider>());
        flagObject.transform.position = new Vector3(-10f, 1f, 0.6f);
        flagObject.transform.localScale = new Vector3(0.1f, 2f, 0.1f);

        if (SoundManager.instance is null)
        {
            SoundTable.CreateManager();
        }

        var director = new SceneObject("Ragdoll Demo");
        RagdollDemo demo = director.AddComponent<RagdollDemo>();
        demo.flag = flagObject.transform;
        director.AddComponent<SelectByFinger>();
        director.AddComponent<FingerTap>().onFinger.AddListener(demo.OnTap);

        CharacterSkeleton? table = CharacterSkeleton.Load();
        int count = table?.Characters.Count ?? 0;
        for (int i = 0; i < count; i++)
        {
            SceneObject? template = Resources.Load(Catalogue.CharacterTemplatePrefix + table!.Characters[i].Folder);
            if (template is null)
            {
                continue;
            }

            float x = -8f + (i * 16f / Math.Max(1, count - 1));
            RagdollController ragdoll = Instantiate(template, new Vector3(x, 0f, 0f), Quaternion.Identity).GetComponent<RagdollController>()!;
            ragdoll.StartCreateDestructionWithDelay(RagdollTemplates.LimbModelDelay);
            demo.ragdolls.Add(ragdoll);
        }
    }

    private System.Collections.IEnumerator Opening()
    {
        yield return new WaitForSeconds(0.5f);

        // The hoppers hop from the start; of the walkers, the first three walk and the last two are knocked down.
        List<RagdollController> walkers = [.. ragdolls.Where(r => r is not OBRagdoll)];
        for (int i = 0; i < walkers.Count; i++)
        {
            if (i < 3)
            {
                walkers[i].SetMove();
            }
            else if (i >= walkers.Count - 2)
            {
                Push(walkers[i], walkers[i].rb!.position.X - 1f);
                Kill(walkers[i]);
            }
        }

        foreach (RagdollController hopper in ragdolls.Where(r => r is OBRagdoll))
        {
            hopper.SetMove();
        }

        // Time to look at the built limbs first, then at a hit, then at a skin.
        yield return new WaitForSeconds(3.5f);
        if (walkers.Count > 5)
        {
            HitChest(walkers[3], ChestHitStrength);
            yield return new WaitForSeconds(2f);
            DropSkin(walkers[5]);
        }
    }

    private RagdollController? NearestToPointer() =>
        PointerOnPlane() is Vector3 at ? Living().MinBy(r => MathF.Abs(r.rb!.position.X - at.X)) : null;

    private IEnumerable<RagdollController> Living() => ragdolls.Where(r => r.IsAlive() && !r.isDead && r.rb.IsAlive());

    private void OnTap(Finger finger)
    {
        Camera? cam = Camera.main;
        if (cam is null)
        {
            return;
        }

        if (!Physics.Raycast(cam.ScreenPointToRay(finger.ScreenPosition), out RaycastHit h) || h.collider is not { } hitCollider || hitCollider.IsDestroyed)
        {
            return;
        }

        SceneObject hitObject = hitCollider.sceneObject;
        if (hitObject.GetComponentInParent<RagdollController>() is { } ragdoll)
        {
            Push(ragdoll, h.point.X);
        }
        else if (hitObject.CompareTag("Bounds") && flag.IsAlive())
        {
            flag!.position = new Vector3(h.point.X, 1f, 0.6f);
            foreach (RagdollController r in Living().Where(r => !r.isMoving))
            {
                r.SetMove();
            }
        }
    }

    /// <summary>A ragdoll that reached the flag stops walking.</summary>
    private void StopAtFlag()
    {
        if (!flag.IsAlive())
        {
            return;
        }

        foreach (RagdollController r in Living())
        {
            if (r.isMoving && MathF.Abs(r.rb!.position.X - flag!.position.X) < 0.8f)
            {
                r.SetMove();
            }
        }
    }

    private Vector3? PointerOnPlane()
    {
        Camera? cam = Camera.main;
        if (cam is null)
        {
            return null;
        }

        Ray ray = cam.ScreenPointToRay(InputModule.Current.PointerPosition);
        if (MathF.Abs(ray.direction.Z) < 1e-6f)
        {
            return null;
        }

        float t = -ray.origin.Z / ray.direction.Z;
        return ray.origin + (t * ray.direction);
    }
}
