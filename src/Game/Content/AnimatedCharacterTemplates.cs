/*
 * Builds the templates of the animated fighters, of their ability effects and of the speaker's
 * rocket, and registers each under a resource path as a factory. Build assembles a fighter from
 * its skeleton entry: a physics body on the root, a nested bone tree under a "Model" child, and
 * persistent listeners that join controller, animator, health and casters. The fighters share one
 * state machine, whose clips address bones by name and path, so skeleton names and clip paths have
 * to agree. An ability is known by its index throughout: the same number picks its data, its
 * caster, its animation state and its clip event argument. Effect paths have to be registered
 * before a fighter is built, because the spawners load their prefabs during the build.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Damage;
using Game.Frame;
using Game.Items;
using Game.Ragdoll;
using Color = Engine.Core.Color;

namespace Game.Content;

/// <summary>
/// The animated fighters of the characters' category ("Characters/SpeakerMan", "Characters/Wizard"): one upright
/// body that walks sideways, limbs from the skeleton table nested bone under bone and played by a shared state
/// machine (idle, walk, two abilities, death), two abilities with their casters and effects, health, and the
/// context actions Control, Attack and Destroy. Their ability effects and the speaker's rocket are registered here too.
/// </summary>
public static class AnimatedCharacterTemplates
{
    /// <summary>The sound wave around the speaker character: it pulses for a few seconds.</summary>
    public const string SoundWavePath = "Effects/Abilities/SoundWave";

    /// <summary>The ring of fire the wizard lays ahead of himself.</summary>
    public const string FireRingPath = "Effects/Abilities/FireRing";

    /// <summary>The wizard's single blast ahead of himself.</summary>
    public const string MagicBlastPath = "Effects/Abilities/MagicBlast";

    /// <summary>One pulse of an area: a small blast that goes off at once.</summary>
    public const string PulsePath = "Effects/Abilities/Pulse";

    /// <summary>Seconds an area lasts before it removes itself.</summary>
    public const float AreaLifetime = 4.5f;

    /// <summary>Walking speed of the fighters, world units per second.</summary>
    public const float WalkSpeed = 3f;

    /// <summary>Seconds into an ability's animation at which it takes effect.</summary>
    public const float CastMoment = 0.35f;

    /// <summary>The clip event that makes an ability take effect.</summary>
    public const string FireSkillEvent = "FireSkill";

    /// <summary>
    /// One material serves the limbs of all fighters, so changing it at run time would recolour
    /// every one of them.
    /// </summary>
    private static readonly Material LimbMaterial = new(Color.white) { name = "Fighter" };
    private static readonly Material RocketMaterial = new(Color.white) { name = "Rocket" };
    /// <summary>
    /// Zero friction alone would not be enough against a rough floor; the Minimum combine mode
    /// makes the lower of the two values win, so the contact stays at 0.
    /// </summary>
    private static readonly PhysicMaterial Slippery = new("Fighter Sole") { dynamicFriction = 0f, staticFriction = 0f, frictionCombine = PhysicMaterialCombine.Minimum };
    private static readonly RunLocal<AnimatorController> Machine = new(static () => BuildMachine());

    /// <summary>The abilities of each fighter: name, glyph, cooldown in seconds.</summary>
    internal static readonly Dictionary<string, (string Name, string Glyph, float Cooldown)[]> Abilities = new(StringComparer.Ordinal)
    {
        ["SpeakerMan"] = [("Rockets", "Rockets", 6f), ("Sound Wave", "SoundWave", 8f)],
        ["Wizard"] = [("Fire Ring", "FireRing", 8f), ("Blast", "Blast", 4f)],
    };

    /// <summary>Registers every animated character of the table, their effects and the rocket.</summary>
    internal static void Register(CharacterSkeleton table)
    {
        // The effects come before the fighters because Spawner and Area call Resources.Load on
        // these paths while a template is being built.
        Resources.RegisterTemplate(ResourcesPath.ROCKET_SPEAKER_ITEM, BuildRocket);
        Resources.RegisterTemplate(PulsePath, () => Blast("Pulse", new BombTemplates.BlastSettings(2.2f, 700f, 12f, 0.3f), autoExplore: true));
        Resources.RegisterTemplate(MagicBlastPath, () => Blast("MagicBlast", new BombTemplates.BlastSettings(2.5f, 1400f, 40f, 1f), autoExplore: true));
        Resources.RegisterTemplate(SoundWavePath, () => Area("SoundWave", new Color(0.3f, 0.85f, 1f), 1.6f));
        Resources.RegisterTemplate(FireRingPath, () => Area("FireRing", new Color(1f, 0.45f, 0.1f), 1.2f));
        foreach (SkeletonCharacter character in table.Characters.Where(c => c.Animated))
        {
            SkeletonCharacter c = character;
            // The path ends in the character's folder, whereas the built root carries its Name.
            // The factory keeps hold of the table, so later changes to the table would show in
            // templates built after them.
            Resources.RegisterTemplate(Catalogue.CharacterTemplatePrefix + c.Folder, () => Build(table, c));
        }
    }

    /// <summary>The shared state machine of the fighters.</summary>
    internal static AnimatorController StateMachine => Machine.Value;

    /// <summary>Builds one fighter's template.</summary>
    internal static SceneObject Build(CharacterSkeleton table, SkeletonCharacter character)
    {
        SkeletonBody body = table.Bodies[character.BodyType];
        float mass = RagdollTemplates.BodyMass(body.Name);
        SceneObject root = SceneObject.CreateTemplate(character.Name);

        // This box only carries the SizeMarker dimensions on the root. It is disabled, so it
        // touches nothing; the hull below does the colliding.
        BoxCollider marker = root.AddComponent<BoxCollider>();
        marker.size = RagdollTemplates.SizeMarker;
        marker.enabled = false;
        BoxCollider hull = root.AddComponent<BoxCollider>();
        // Half the height as centre puts the bottom of the box at the root's origin, so the origin
        // lies at the feet: a height of 1.8 gives a centre of 0.9 and a box from 0 to 1.8.
        hull.center = new Vector3(0f, body.Height / 2f, 0f);
        hull.size = new Vector3(0.6f, body.Height, 0.5f);

        // The walk sets the body's speed; a sole that grips the floor would eat half of it.
        hull.material = Slippery;
        Rigidbody rb = root.AddComponent<Rigidbody>();
        rb.mass = mass;
        // The fighter moves only in the X/Y plane and physics cannot tip it over. The death fall
        // is therefore done by the hips' animation, while the root stays upright.
        rb.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        rb.interpolation = RigidbodyInterpolation.Interpolate;

        MyCharacterController controller = root.AddComponent<MyCharacterController>();
        controller.m_Rigidbody = rb;
        controller.m_Speed = WalkSpeed;

        // The limbs under one animated object, each bone under its parent so that a turned shoulder carries the hand.
        var model = new SceneObject("Model", root.transform);
        // The animator sits on the model and not on the root, because the clip paths start at
        // "Hips", the bone directly below this object.
        Animator animator = model.AddComponent<Animator>();
        animator.controller = StateMachine;
        CharacterAnimator bridge = model.AddComponent<CharacterAnimator>();
        bridge.animator = animator;
        var bones = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (SkeletonBone bone in body.Bones)
        {
            // A bone's parent has to come earlier in body.Bones than the bone itself, otherwise
            // this lookup throws. A bone without a parent hangs directly under the model.
            Transform parent = bone.Parent is null ? model.transform : bones[bone.Parent].transform;
            var so = new SceneObject(bone.Name, parent);
            so.transform.localPosition = bone.Position;
            bones[bone.Name] = so;
            AddLimbLook(so, bone, table.ObjectScale, VoxelCharacterAutoPath.PathOf(character.Folder, bone.Suffix));
        }

        // These listeners close a loop. The controller's skill and movement events drive the
        // animation through the bridge, and the clip events come back through the bridge to the
        // controller, so an ability takes effect when the animation reaches its cast moment and
        // not when it is triggered.
        animator.clipEvent.AddPersistentListener(bridge.OnClipEvent);
        bridge.OnFireSkill.AddPersistentListener(controller.FireSkill);
        bridge.OnCastAbility.AddPersistentListener(controller.SetCastingAbility);
        controller.OnTriggerSkill.AddPersistentListener(bridge.TriggerSkill);
        controller.OnMoveStateChanged.AddPersistentListener(bridge.SetMove);

        Destructible health = root.AddComponent<Destructible>();
        // The choice depends on the body type's name, not on the character, so all fighters with
        // the "Heavy" body get 160.
        health.health = body.Name == "Heavy" ? 160 : 120;
        // Death has two listeners: one tells the controller, the other starts the falling
        // animation. Without the second the fighter would be left standing.
        health.onDestruct.AddPersistentListener(controller.OnDead);
        health.onDestruct.AddPersistentListener(bridge.TriggerDead);

        AddAbilities(root, model, controller, character.Folder);
        // The action panel is anchored to the chest bone and so follows its animation; a skeleton
        // without a "Chest" falls back to the model object.
        AddActions(root, controller, bones.TryGetValue("Chest", out SceneObject? chest) ? chest : model);
        DragTuning.AddTo(root, mass);
        return root;
    }

    private static void AddActions(SceneObject root, MyCharacterController controller, SceneObject panelAnchor)
    {
        root.AddComponent<ControlAction>();
        AttackAction attack = root.AddComponent<AttackAction>();
        // One handler takes both events. Dropping either line would leave that switch of the
        // action without effect on the controller.
        attack.onActiveState.AddPersistentListener(controller.SetAutoAttack);
        attack.onInactiveState.AddPersistentListener(controller.SetAutoAttack);
        root.AddComponent<DestroyAction>().objRoot = root;
        ActionManager actions = root.AddComponent<ActionManager>();
        actions.actionParent = root;
        actions.panelDisplayRoot = panelAnchor.transform;
    }

    /// <summary>
    /// Fills the controller's skillData and abilityCaster as parallel arrays, then connects each
    /// caster to its effect. A folder missing from Abilities gets two empty arrays, hence a fighter
    /// without abilities.
    /// </summary>
    private static void AddAbilities(SceneObject root, SceneObject model, MyCharacterController controller, string folder)
    {
        (string Name, string Glyph, float Cooldown)[] list = Abilities.TryGetValue(folder, out var known) ? known : [];
        controller.skillData = [.. list.Select(a => new AbilityData { abilityName = a.Name, icon = UiContent.LoadIcon("Icons/UI/" + a.Glyph + ".png"), cooldown = a.Cooldown })];
        var casters = new AbilityCaster[list.Length];
        for (int i = 0; i < list.Length; i++)
        {
            var holder = new SceneObject("Ability " + (i + 1), root.transform);
            // The casters sit 0.9 above the feet, and the spawn offsets below are measured from
            // here.
            holder.transform.localPosition = new Vector3(0f, 0.9f, 0f);
            casters[i] = holder.AddComponent<AbilityCaster>();
        }

        controller.abilityCaster = casters;
        // Both branches index casters[0] and casters[1], so the length is checked along with the
        // folder. A new fighter needs its own branch here, or its casters have no listeners.
        if (folder == "SpeakerMan" && list.Length >= 2)
        {
            SpeakerMan speaker = model.AddComponent<SpeakerMan>();
            var points = new List<SceneObject>();
            // The two launch points lie at the same height, one on each side of the body in depth.
            foreach (float z in new[] { -0.35f, 0.35f })
            {
                var point = new SceneObject("Rocket Point", model.transform);
                point.transform.localPosition = new Vector3(0f, 1.75f, z);
                points.Add(point);
            }

            speaker.pointFireRocket = [.. points];
            casters[0].OnCastAbility.AddPersistentListener(speaker.FireRocket);
            // A null offset leaves spawnPoint unset, as the sound wave is meant to surround the
            // speaker and not to lie ahead of him.
            casters[1].OnCastAbility.AddPersistentListener(Spawner(casters[1].sceneObject, root, SoundWavePath, null).Spawn);
        }
        else if (folder == "Wizard" && list.Length >= 2)
        {
            // Added to the caster's height of 0.9, the offset of -0.8 puts the ring 0.1 above the
            // feet and 3 units ahead; the blast below stays at 0.9, 3.5 units ahead.
            casters[0].OnCastAbility.AddPersistentListener(Spawner(casters[0].sceneObject, root, FireRingPath, new Vector3(-3f, -0.8f, 0f)).Spawn);
            casters[1].OnCastAbility.AddPersistentListener(Spawner(casters[1].sceneObject, root, MagicBlastPath, new Vector3(-3.5f, 0f, 0f)).Spawn);
        }
    }

    // A spawner on the caster's object; with an offset, its one point sits that far ahead (the models face −x).
    private static SpawnObject Spawner(SceneObject caster, SceneObject owner, string path, Vector3? ahead)
    {
        SpawnObject spawn = caster.AddComponent<SpawnObject>();
        // The prefab is loaded while the fighter is built, not when the ability is cast, so the
        // path has to be registered by then.
        spawn.prefab = Resources.Load(path);
        spawn.owner = owner;
        if (ahead is { } offset)
        {
            var point = new SceneObject("Spawn Point", caster.transform);
            point.transform.localPosition = offset;
            spawn.spawnPoint = [point.transform];
        }

        return spawn;
    }

    /// <summary>
    /// Offset and scale go on a separate holder and not on the bone. The bone keeps its pivot at
    /// the joint, so clips turn the limb around it, and child bones do not inherit the scale, which
    /// would otherwise multiply down the chain.
    /// </summary>
    private static void AddLimbLook(SceneObject bone, SkeletonBone spec, float scale, string path)
    {
        var holder = new SceneObject(RagdollTemplates.ModelHolderName, bone.transform);
        holder.transform.localPosition = spec.ModelOffset;
        holder.transform.localScale = new Vector3(scale);
        RagdollTemplates.AddPreview(holder, path, LimbMaterial);
    }

    /// <summary>
    /// Idle sways, walking swings arms and legs, the first ability throws both arms up, the second pushes them
    /// forward, and the death falls over backwards and stays down. Abilities take effect at <see cref="CastMoment"/>.
    /// </summary>
    private static AnimatorController BuildMachine()
    {
        // Paths run from the animator's object down through the bone names. Renaming or
        // re-parenting a bone in the skeleton means changing them here too.
        const string Chest = "Hips/Spine/Chest", LArm = Chest + "/L_upper_arm", RArm = Chest + "/R_upper_arm";
        const string LLeg = "Hips/L_upper_leg", RLeg = "Hips/R_upper_leg";
        AnimationClip idle = new AnimationClip("Idle", loop: true)
            .Curve(Chest, AnimatedProperty.RotationZ, CurveInterpolation.Smooth, (0f, 0f), (0.8f, 3f), (1.6f, 0f))
            .Curve(LArm, AnimatedProperty.RotationZ, CurveInterpolation.Smooth, (0f, 0f), (0.8f, -4f), (1.6f, 0f))
            .Curve(RArm, AnimatedProperty.RotationZ, CurveInterpolation.Smooth, (0f, 0f), (0.8f, 4f), (1.6f, 0f));
        // Each arm swings against the leg on its own side, and the hips rise twice per cycle, at
        // 0.15 and 0.45 s, when the legs pass each other. First and last keys are equal so that
        // the loop does not jump.
        AnimationClip walk = new AnimationClip("Walk", loop: true)
            .Curve(LLeg, AnimatedProperty.RotationZ, CurveInterpolation.Smooth, (0f, -28f), (0.3f, 28f), (0.6f, -28f))
            .Curve(RLeg, AnimatedProperty.RotationZ, CurveInterpolation.Smooth, (0f, 28f), (0.3f, -28f), (0.6f, 28f))
            .Curve(LArm, AnimatedProperty.RotationZ, CurveInterpolation.Smooth, (0f, 24f), (0.3f, -24f), (0.6f, 24f))
            .Curve(RArm, AnimatedProperty.RotationZ, CurveInterpolation.Smooth, (0f, -24f), (0.3f, 24f), (0.6f, -24f))
            .Curve("Hips", AnimatedProperty.PositionY, CurveInterpolation.Smooth, (0f, 0.825f), (0.15f, 0.86f), (0.3f, 0.825f), (0.45f, 0.86f), (0.6f, 0.825f));
        // The arms are up from 0.3 to 0.7 s, so the event at 0.35 s falls just after they arrive.
        // Its argument 0 is the ability's index and has to match the caster's place in the array.
        AnimationClip skill1 = new AnimationClip("Skill1")
            .Curve(LArm, AnimatedProperty.RotationZ, CurveInterpolation.Smooth, (0f, 0f), (0.3f, -170f), (0.7f, -170f), (0.9f, 0f))
            .Curve(RArm, AnimatedProperty.RotationZ, CurveInterpolation.Smooth, (0f, 0f), (0.3f, -170f), (0.7f, -170f), (0.9f, 0f))
            .Curve(Chest, AnimatedProperty.RotationZ, CurveInterpolation.Smooth, (0f, 0f), (0.3f, -10f), (0.9f, 0f))
            .Event(CastMoment, FireSkillEvent, 0);
        // Since the models face −x, -90 degrees brings a hanging arm straight forward, while the
        // -170 of the first ability brings it overhead. The event passes index 1.
        AnimationClip skill2 = new AnimationClip("Skill2")
            .Curve(LArm, AnimatedProperty.RotationZ, CurveInterpolation.Smooth, (0f, 0f), (0.3f, -90f), (0.7f, -90f), (0.9f, 0f))
            .Curve(RArm, AnimatedProperty.RotationZ, CurveInterpolation.Smooth, (0f, 0f), (0.3f, -90f), (0.7f, -90f), (0.9f, 0f))
            .Curve(Chest, AnimatedProperty.RotationZ, CurveInterpolation.Smooth, (0f, 0f), (0.3f, 12f), (0.9f, 0f))
            .Event(CastMoment, FireSkillEvent, 1);
        // A negative turn tips the upright body towards +x, which is backwards for a model facing
        // −x. The hips also drop from 0.825, the height the walk starts from, to 0.2, so that the
        // body ends near the floor.
        AnimationClip die = new AnimationClip("Die")
            .Curve("Hips", AnimatedProperty.RotationZ, CurveInterpolation.Smooth, (0f, 0f), (0.6f, -88f))
            .Curve("Hips", AnimatedProperty.PositionY, CurveInterpolation.Smooth, (0f, 0.825f), (0.6f, 0.2f))
            .Curve(LArm, AnimatedProperty.RotationZ, (0f, 0f), (0.6f, 40f))
            .Curve(RArm, AnimatedProperty.RotationZ, (0f, 0f), (0.6f, -30f));

        var machine = new AnimatorController("Fighter")
            .Bool(CharacterAnimator.WalkParameter)
            .Trigger(CharacterAnimator.TriggerSkillParameter)
            .Int(CharacterAnimator.SkillParameter)
            .Trigger(CharacterAnimator.DeadParameter)
            .State(CharacterAnimator.IDLE, idle)
            .State(CharacterAnimator.WALK, walk)
            .State("Skill1", skill1)
            .State("Skill2", skill2)
            .State("Die", die);
        // With null as the source, death is not tied to one state and can interrupt a walk or a
        // cast. No transition leads out of "Die", so the fighter stays down.
        machine.Transition(null, "Die").When(CharacterAnimator.DeadParameter).Blend(0.1f);
        // Abilities start only from idle or walk, so one cast cannot cut into another. The trigger
        // alone is not enough: the skill number has to be 0 or 1, and a third ability would need
        // its own state and transitions.
        foreach (string from in new[] { CharacterAnimator.IDLE, CharacterAnimator.WALK })
        {
            machine.Transition(from, "Skill1").When(CharacterAnimator.TriggerSkillParameter).WhenEquals(CharacterAnimator.SkillParameter, 0).Blend(0.1f);
            machine.Transition(from, "Skill2").When(CharacterAnimator.TriggerSkillParameter).WhenEquals(CharacterAnimator.SkillParameter, 1).Blend(0.1f);
        }

        machine.Transition(CharacterAnimator.IDLE, CharacterAnimator.WALK).When(CharacterAnimator.WalkParameter).Blend(0.15f);
        machine.Transition(CharacterAnimator.WALK, CharacterAnimator.IDLE).When(CharacterAnimator.WalkParameter, false).Blend(0.15f);
        foreach (string skill in new[] { "Skill1", "Skill2" })
        {
            // An exit time of 1 lets the clip play to its end, 0.9 s here, before blending out. A
            // fighter that is still walking passes through idle and goes on to walk from there, as
            // the walk parameter is still set.
            machine.Transition(skill, CharacterAnimator.IDLE).AfterExitTime(1f).Blend(0.15f);
        }

        return machine;
    }

    /// <summary>The rocket: its model and a blast that goes off where it lands and leaves the rocket to fly again.</summary>
    private static SceneObject BuildRocket()
    {
        SceneObject root = SceneObject.CreateTemplate("RocketSpeaker");
        root.AddComponent<RocketSpeakerma>();
        ItemBodies.AddLook(root, ResourcesPath.ROCKET_SPEAKER_ITEM + ".vox", 0.075f, RocketMaterial);
        Bomb bomb = root.AddComponent<Bomb>();
        BombTemplates.Configure(bomb, new BombTemplates.BlastSettings(2.5f, 1500f, 35f, 1f), BombTemplates.BlastPath);
        // Set after Configure, so that the shared blast settings cannot overwrite them. Keeping
        // the object lets the same rocket be launched again after it has gone off.
        bomb.keepObj = true;
        bomb.exploreCount = 1;
        return root;
    }

    /// <summary>
    /// Makes an object with nothing but a configured bomb, used for both the area's pulse and the
    /// wizard's blast. With autoExplore set it needs no impact or fuse from outside to go off.
    /// </summary>
    private static SceneObject Blast(string name, BombTemplates.BlastSettings settings, bool autoExplore)
    {
        SceneObject root = SceneObject.CreateTemplate(name);
        Bomb bomb = root.AddComponent<Bomb>();
        BombTemplates.Configure(bomb, settings, BombTemplates.BlastPath);
        bomb.autoExplore = autoExplore;
        return root;
    }

    /// <summary>An area that pulses once a second for its lifetime, drawn as a rising ring of sparks.</summary>
    private static SceneObject Area(string name, Color color, float radius)
    {
        // The radius shapes only the sparks. The reach of the damage comes from the pulse prefab,
        // which is the same for both areas, so a larger radius makes an area look bigger without
        // making it hit further.
        SceneObject root = SceneObject.CreateTemplate(name);
        AreaDamageOverTime area = root.AddComponent<AreaDamageOverTime>();
        area.prefab = Resources.Load(PulsePath);
        root.AddComponent<AutoDestroy>().delay = AreaLifetime;
        ParticleSystem ps = root.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.duration = 1f;
        ps.startLifetime = new MinMaxCurve(0.5f, 0.9f);
        ps.startSpeed = new MinMaxCurve(0.5f, 1.5f);
        ps.startSize = new MinMaxCurve(0.1f, 0.22f);
        ps.startColor = new MinMaxGradient(color, new Color(1f, 1f, 0.85f));
        // Negative gravity makes the sparks rise, and simulating in world space leaves those
        // already emitted where they are if the area moves.
        ps.gravityModifier = -0.3f;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        // At 90 sparks a second living at most 0.9 s, about 81 exist at once, so the cap of 160 is
        // not reached. Raising the rate or the lifetime may call for a higher cap.
        ps.maxParticles = 160;
        ps.emission.rateOverTime = 90f;
        ps.shape.shapeType = ParticleShapeType.Sphere;
        ps.shape.radius = radius;
        ps.material = new Material(Color.white) { name = name, unlit = true };
        return root;
    }
}
