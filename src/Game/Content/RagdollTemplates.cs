using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Game.Damage;
using Game.Frame;
using Game.Ragdoll;
using Shardwright;
using Color = Engine.Core.Color;

namespace Game.Content;

/// <summary>
/// The ragdoll templates, one per generated character ("Characters/Worker"), built from the skeleton table:
/// a root with the controller, and a tree of limbs with bodies, box colliders sized from the limbs' cores,
/// masses, hinge joints about world z with anatomical limits, angular drives for the muscles, a balance drive
/// on the hips, blood and hit effects, a finger selectable and a preview mesh per limb.
/// <para>
/// Everything lies in the plane z = 0: the limbs move in x and y and turn about z only. The hips carry the
/// ragdoll's main body, turned so that its forward is the facing side (−x); the other bones stay unrotated.
/// </para>
/// </summary>
public static class RagdollTemplates
{
    /// <summary>The resource path of the hit effect spawned where a hard contact touches a limb.</summary>
    public const string HitEffectPath = "Effects/RagdollHit";

    /// <summary>Name of the child that holds a limb's model (the preview now, the breakable model later).</summary>
    public const string ModelHolderName = "Voxel";

    /// <summary>Name of the preview mesh object under the holder.</summary>
    public const string PreviewName = "Model";

    /// <summary>Name of a limb's blood effect object.</summary>
    public const string BloodName = "Blood";

    private static readonly Dictionary<string, CharacterSkinAvatarSO> Avatars = new(StringComparer.Ordinal);
    private static readonly Material PreviewMaterial = new(Color.white) { name = "Ragdoll Preview" };
    private static readonly Material LimbMaterial = new(Color.white) { name = "Ragdoll Limb" };

    /// <summary>Seconds after spawning at which a ragdoll's limbs get their breakable models.</summary>
    public const float LimbModelDelay = 1.5f;

    /// <summary>The facing turn of the main body: its forward is −x.</summary>
    internal static Quaternion FacingRotation { get; } = MathEx.LookRotation(-Vector3.UnitX, Vector3.UnitY);

    /// <summary>Total mass of a body type in kilograms.</summary>
    internal static float BodyMass(string bodyType) => bodyType == "Heavy" ? 60f : 40f;

    /// <summary>
    /// Registers every character's template and the hit effect. A missing or malformed skeleton table is
    /// reported once and registers no character.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterTemplate(HitEffectPath, BuildHitEffect);
        CharacterSkeleton? table = CharacterSkeleton.Load();
        if (table is null)
        {
            return;
        }

        foreach (SkeletonCharacter character in table.Characters.Where(c => !c.Animated))
        {
            SkeletonCharacter c = character;
            Resources.RegisterTemplate(Catalogue.CharacterTemplatePrefix + c.Folder, () => Build(table, c));
        }

        AnimatedCharacterTemplates.Register(table);
    }

    /// <summary>The size of a character, as the spawn's size marker gives it.</summary>
    public static readonly Vector3 SizeMarker = new(0.9f, 1.9f, 0.6f);

    /// <summary>The avatar asset of a body type (one per type for the whole run).</summary>
    public static CharacterSkinAvatarSO AvatarOf(string bodyType)
    {
        lock (Avatars)
        {
            if (!Avatars.TryGetValue(bodyType, out CharacterSkinAvatarSO? avatar))
            {
                Avatars[bodyType] = avatar = new CharacterSkinAvatarSO { name = bodyType };
            }

            return avatar;
        }
    }

    /// <summary>Name of the object that carries a ragdoll's facing (its turn-about action).</summary>
    public const string FacingName = "Facing";

    /// <summary>
    /// The character's context actions: turning about, walking (or hopping) while it attacks, removal. The turn
    /// sits on a facing object of its own, with no joint: a body on the play plane cannot turn about y, and a
    /// half-turn target on the balance joint would leave the hips with nothing that rights them.
    /// </summary>
    private static FlipAction AddActions(SceneObject root, RagdollController controller)
    {
        FlipAction flip = new SceneObject(FacingName, root.transform).AddComponent<FlipAction>();
        AttackAction attack = root.AddComponent<AttackAction>();
        attack.onActiveState.AddPersistentListener(controller.SetMove);
        attack.onInactiveState.AddPersistentListener(controller.SetMove);
        root.AddComponent<DestroyAction>().objRoot = root;
        ActionManager actions = root.AddComponent<ActionManager>();
        actions.actionParent = root;

        // The root stays where the character was spawned while its limbs move: the action panel stands by the hips.
        actions.panelDisplayRoot = controller.balanceJoint.OrNull()?.transform;
        return flip;
    }

    /// <summary>
    /// Makes a hopper of the character: every limb survives the loss of its joint's partner, the hips carry the
    /// ground sensor, the feet hand it their contacts, and the hop's impulses grow with the body's mass.
    /// </summary>
    private static void MakeHopper(OBRagdoll hopper, FlipAction flip, Dictionary<string, (SceneObject Object, Vector3 World)> bones, float totalMass)
    {
        foreach (RagdollBodyPart part in hopper.sceneObject.GetComponentsInChildren<RagdollBodyPart>(true))
        {
            part.isOBRagdoll = true;
        }

        GroundCheck ground = hopper.rb!.sceneObject.AddComponent<GroundCheck>();
        ground.flipAction = flip;
        ground.carried = [.. bones.Values.Select(b => b.Object.transform).Where(t => !ReferenceEquals(t, ground.transform))];
        ground.pivot = bones.TryGetValue("L_foot", out var pivotFoot) ? pivotFoot.Object.transform : null;
        hopper.groundCheck = ground;
        foreach (string foot in new[] { "L_foot", "R_foot" })
        {
            if (bones.TryGetValue(foot, out var bone))
            {
                bone.Object.AddComponent<GroundContactRelay>().groundCheck = ground;

                // A light foot landing under the whole body sinks into the floor and is thrown back out; swept
                // contacts stop it at the surface, so a landing stays a landing instead of another bounce.
                bone.Object.GetComponent<Rigidbody>()!.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
            }
        }

        hopper.jumpForce = Tuning.HopUp(totalMass);
        hopper.forwardForce = Tuning.HopForward(totalMass);
        hopper.smashForce = -Tuning.Smash(totalMass);
    }

    /// <summary>Builds the template of one character.</summary>
    internal static SceneObject Build(CharacterSkeleton table, SkeletonCharacter character)
    {
        SkeletonBody body = table.Bodies[character.BodyType];
        float totalMass = BodyMass(body.Name);
        SceneObject root = SceneObject.CreateTemplate(character.Name);

        // The spawn's size marker: off, so a character placed by other means never meets it; a spawn reads its
        // size to keep the character inside the world and then removes it.
        BoxCollider marker = root.AddComponent<BoxCollider>();
        marker.size = SizeMarker;
        marker.enabled = false;
        RagdollController controller = character.Hops ? root.AddComponent<OBRagdoll>() : root.AddComponent<RagdollController>();
        controller.avatar = AvatarOf(body.Name);
        VoxelCharacterAutoPath paths = root.AddComponent<VoxelCharacterAutoPath>();
        paths.folderPath = character.Folder;
        SceneObject? hitEffect = Resources.Load(HitEffectPath);

        var bones = new Dictionary<string, (SceneObject Object, Vector3 World)>(StringComparer.Ordinal);
        foreach (SkeletonBone bone in body.Bones)
        {
            bool isRoot = bone.Parent is null;
            Vector3 world = (isRoot ? Vector3.Zero : bones[bone.Parent!].World) + bone.Position;
            // Limbs sit side by side under the root, not nested: a limb's pose written by the physics then moves
            // only its own small subtree, and a look-up below a limb never reaches into the next limb.
            var so = new SceneObject(bone.Name, root.transform);
            so.transform.SetPositionAndRotation(world, isRoot ? FacingRotation : Quaternion.Identity);
            bones[bone.Name] = (so, world);

            LimbSpec spec = LimbSpec.Of(bone.PartType);
            Quaternion toLocal = Quaternion.Inverse(so.transform.rotation);
            BoxCollider box = so.AddComponent<BoxCollider>();
            box.center = Vector3.Transform(bone.BoxCenter, toLocal);
            box.size = Abs(Vector3.Transform(bone.BoxSize, toLocal));

            Rigidbody rb = so.AddComponent<Rigidbody>();
            rb.mass = spec.MassShare * totalMass;
            rb.angularDrag = 0.05f;
            rb.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationY;
            rb.interpolation = RigidbodyInterpolation.Interpolate;

            if (bone.PartType == RagdollPartType.Hand)
            {
                // A hand cut loose is small and falls fast: swept contacts keep it out of the floor.
                rb.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
            }

            ConfigurableJoint joint = so.AddComponent<ConfigurableJoint>();
            if (isRoot)
            {
                // The balance joint ties nothing: it only turns the hips back upright against the world.
                joint.angularXDrive = joint.angularYZDrive = Tuning.BalanceDrive(totalMass);
                controller.balanceJoint = joint;
                controller.rb = rb;
            }
            else
            {
                joint.connectedBody = bones[bone.Parent!].Object.GetComponent<Rigidbody>();
                joint.axis = Vector3.UnitZ;
                joint.secondaryAxis = Vector3.UnitY;
                joint.xMotion = joint.yMotion = joint.zMotion = ConfigurableJointMotion.Locked;
                joint.angularXMotion = ConfigurableJointMotion.Limited;
                joint.angularYMotion = joint.angularZMotion = ConfigurableJointMotion.Locked;
                joint.lowAngularXLimit = new SoftJointLimit(spec.Low);
                joint.highAngularXLimit = new SoftJointLimit(spec.High);
                joint.angularXDrive = joint.angularYZDrive = Tuning.MuscleDrive(spec, totalMass);
                joint.breakForce = Tuning.BreakForce(totalMass);
            }

            RagdollBodyPart part = so.AddComponent<RagdollBodyPart>();
            part.partType = bone.PartType;
            part.maxHealthData = [.. spec.Health];
            part.beginDamagedState = 1;
            part.impactVFX = hitEffect;
            so.AddComponent<TouchSelectable>();

            // A finger holding any limb carries the whole body.
            DragTuning.AddTo(so, totalMass);

            string modelPath = VoxelCharacterAutoPath.PathOf(character.Folder, bone.Suffix);
            if (!paths.Assign(bone.Name, AddModelHolder(so, toLocal, bone, table.ObjectScale, modelPath)))
            {
                Log.Warning("Bone " + bone.Name + " of " + character.Name + " is not a limb the path tool knows; its model keeps " + modelPath + ".");
            }

            part.damagedVFX = AddBlood(so, Vector3.Transform(bone.BoxCenter, toLocal));
            AssignGaitPart(controller, bone.Name, so);
        }

        // The tool's naming rule gives the same paths as the table's suffixes; the test of the templates holds
        // both to each other, so that a renamed file shows up there and not as a missing limb in the game.
        paths.Repath();
        BendKnees(bones);
        controller.moveForce = Tuning.MoveForce(totalMass);
        controller.movespeed = Tuning.GaitRate;

        LostBalanceTracking tracking = root.AddComponent<LostBalanceTracking>();
        tracking.balanceJoint = controller.balanceJoint;
        tracking.joints = [controller.LeftUpperLeg, controller.LeftLowerLeg, controller.RightUpperLeg, controller.RightLowerLeg];
        tracking.OnLostBalance.AddPersistentListener(controller.LostBalance);

        RagdollGrabItemController grab = root.AddComponent<RagdollGrabItemController>();
        grab.point = bones.TryGetValue("R_hand", out var hand) ? hand.Object.GetComponent<Rigidbody>() : null;
        grab.radius = 0.6f;
        FlipAction flip = AddActions(root, controller);
        if (controller is OBRagdoll hopper)
        {
            MakeHopper(hopper, flip, bones, totalMass);
        }

        return root;
    }

    /// <summary>
    /// Stands the ragdoll with slightly bent knees, hips over ankles and feet flat. That pose is the rest of
    /// the muscles' targets, and when the muscles go the knees give way instead of the body standing locked.
    /// </summary>
    private static void BendKnees(Dictionary<string, (SceneObject Object, Vector3 World)> bones)
    {
        foreach (string side in new[] { "L_", "R_" })
        {
            if (!bones.TryGetValue(side + "upper_leg", out var upper) || !bones.TryGetValue(side + "lower_leg", out var lower) || !bones.TryGetValue(side + "foot", out var foot))
            {
                continue;
            }

            // On screen a positive turn about z is anticlockwise, so −angle swings the knee forward (−x).
            Transform[] leg = [upper.Object.transform, lower.Object.transform, foot.Object.transform];
            Turn(leg, upper.Object.transform.position, -Tuning.KneeBend);
            Turn(leg[1..], lower.Object.transform.position, 2f * Tuning.KneeBend);
            Turn(leg[2..], foot.Object.transform.position, -Tuning.KneeBend);
        }
    }

    private static void Turn(Transform[] limbs, Vector3 pivot, float degrees)
    {
        foreach (Transform t in limbs)
        {
            t.RotateAround(pivot, Vector3.UnitZ, degrees);
        }
    }

    private static void AssignGaitPart(RagdollController controller, string bone, SceneObject so)
    {
        switch (bone)
        {
            case "L_upper_leg":
                controller.LeftUpperLeg = so.GetComponent<ConfigurableJoint>();
                break;
            case "L_lower_leg":
                controller.LeftLowerLeg = so.GetComponent<ConfigurableJoint>();
                break;
            case "R_upper_leg":
                controller.RightUpperLeg = so.GetComponent<ConfigurableJoint>();
                break;
            case "R_lower_leg":
                controller.RightLowerLeg = so.GetComponent<ConfigurableJoint>();
                break;
            case "L_lower_arm":
                controller.LeftLowerArm = so.GetComponent<Rigidbody>();
                break;
            case "R_lower_arm":
                controller.RightLowerArm = so.GetComponent<Rigidbody>();
                break;
            default:
                break;
        }
    }

    /// <summary>
    /// The holder of the limb's model at the bone's model offset with the models' scale, unturned in the world;
    /// under it the preview mesh, placed the way the breakable model will be (voxel (i, j, k) of the z-up grid
    /// fills x in [i − 1, i], y in [k, k + 1], z in [−j, 1 − j] in holder units). The holder carries the
    /// breakable model, not built until the ragdoll asks, and its controller; its children are only the
    /// model's, so that a rebuild may clear them all.
    /// </summary>
    private static VoxelObject AddModelHolder(SceneObject bone, Quaternion toLocal, SkeletonBone spec, float scale, string path)
    {
        var holder = new SceneObject(ModelHolderName, bone.transform);
        holder.transform.localPosition = Vector3.Transform(spec.ModelOffset, toLocal);
        holder.transform.localRotation = toLocal;
        holder.transform.localScale = new Vector3(scale);

        SceneObject preview = AddPreview(holder, path, PreviewMaterial);

        VoxelObject model = holder.AddComponent<VoxelObject>();
        model.path = path;
        model.objectScale = scale;
        model.notBuildOnStart = true;
        model.destructible = false;
        model.destructionType = DestructionType.PreCalculatedFragments;
        model.material = LimbMaterial;

        // The limb's box collider stands for the model's shape: weapons find the model below the collider they
        // hit, so a mesh collider per limb would only cost a hull on every rebuild.
        model.createCollider = false;
        holder.AddComponent<VoxelObjectController>().previewMeshModel = preview;
        return model;
    }

    /// <summary>The plain mesh of the limb model at <paramref name="path"/> under its holder, placed as the breakable model will be.</summary>
    internal static SceneObject AddPreview(SceneObject holder, string path, Material material)
    {
        var preview = new SceneObject(PreviewName, holder.transform);
        preview.transform.localPosition = new Vector3(-0.5f, 0.5f, 0.5f);
        preview.transform.localRotation = MathEx.Euler(-90f, 0f, 0f);
        preview.AddComponent<MeshFilter>().sharedMesh = VoxPreviewMesh.Get(path);
        preview.AddComponent<MeshRenderer>().sharedMaterial = material;
        return preview;
    }

    /// <summary>A dripping blood effect at the limb's core, off until the limb is hurt.</summary>
    private static SceneObject AddBlood(SceneObject bone, Vector3 localCentre)
    {
        var blood = new SceneObject(BloodName, bone.transform);
        blood.transform.localPosition = localCentre;
        ParticleSystem ps = blood.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.duration = 1f;
        ps.startLifetime = new MinMaxCurve(0.4f, 0.8f);
        ps.startSpeed = new MinMaxCurve(0.5f, 1.5f);
        ps.startSize = new MinMaxCurve(0.04f, 0.08f);
        ps.startColor = new MinMaxGradient(new Color(0.55f, 0.02f, 0.02f), new Color(0.8f, 0.05f, 0.05f));
        ps.gravityModifier = 1f;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.maxParticles = 60;
        ps.emission.rateOverTime = 24f;
        ps.shape.shapeType = ParticleShapeType.Sphere;
        ps.shape.radius = 0.05f;
        ps.material = new Material(Color.white) { name = "Blood", unlit = true };
        blood.SetActive(false);
        return blood;
    }

    /// <summary>A short burst of dust and blood that removes itself.</summary>
    private static SceneObject BuildHitEffect()
    {
        SceneObject fx = SceneObject.CreateTemplate("RagdollHit");
        ParticleSystem ps = fx.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.3f;
        ps.startLifetime = new MinMaxCurve(0.25f, 0.5f);
        ps.startSpeed = new MinMaxCurve(1.5f, 3.5f);
        ps.startSize = new MinMaxCurve(0.05f, 0.1f);
        ps.startColor = new MinMaxGradient(new Color(0.7f, 0.05f, 0.05f), new Color(0.95f, 0.85f, 0.75f));
        ps.gravityModifier = 0.6f;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new ParticleBurst(0f, 12f));
        ps.shape.shapeType = ParticleShapeType.Sphere;
        ps.shape.radius = 0.05f;
        ps.material = new Material(Color.white) { name = "Hit", unlit = true };
        fx.AddComponent<AutoDestroy>().delay = 1f;
        return fx;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
