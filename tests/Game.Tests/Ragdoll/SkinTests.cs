/*
 * Tests how limb models are built and rebuilt, and how a SkinItem swaps their files. Most tests
 * make a small ragdoll with Dressed and a pickup with Pickup, start the first build, wait until
 * the models are done and then call TryEquip, which stands for a contact. Building runs over
 * several steps, so a test has to wait with a StepUntilBuilt before it reads voxels or counts
 * builds. The last two tests use real character templates in a RagdollScene to check skins,
 * fragment files and the timing of the first build.
 */
using Engine.Core;
using Engine.Physics;
using Engine.UI;
using Game.Content;
using Game.Ragdoll;
using Game.Tests.Voxel;
using Game.UI;
using Shardwright;

namespace Game.Tests.Ragdoll;

/// <summary>The limbs' model controllers and the skin pickups, on small ragdolls whose limbs carry test models.</summary>
public sealed class SkinTests
{
    /// <summary>
    /// Reasons for which a pickup must be refused; the theory below brings about one of them per
    /// run.
    /// </summary>
    public enum Refusal
    {
        NoSkinForTheBodyType,
        LimbStillBuilding,
        Damaged,
        Dead,
    }

    [Fact]
    public void StartingTheBuildTwiceBuildsOnceButEveryRebuildBuilds()
    {
        using var w = new VoxelWorld();
        string file = w.Write("Limb.vox", VoxelWorld.Full(3, 3, 3));
        VoxelObjectController c = Controller(VoxelWorld.Create("Voxel", file));
        w.Run.Step();

        c.StartCreateDestruction();
        Assert.True(w.StepUntilBuilt(c.voxelObject!));
        c.StartCreateDestruction();
        Assert.True(w.StepUntilBuilt(c.voxelObject!));
        // The second start finds the model already built and adds nothing to the count.
        Assert.Equal(1, c.voxelObject!.MeshBuildsStarted);

        c.RecreateDestruction();
        Assert.True(w.StepUntilBuilt(c.voxelObject!));
        c.RecreateDestruction();
        Assert.True(w.StepUntilBuilt(c.voxelObject!));
        // One build from the first start plus one for each of the two rebuilds.
        Assert.Equal(3, c.voxelObject!.MeshBuildsStarted);
        Assert.True(c.voxelObject.destructible);
        // A rebuild has to replace the child object of the one before; leftovers would raise this
        // count.
        Assert.Equal(1, c.transform.childCount);
    }

    [Theory]
    [InlineData(Refusal.NoSkinForTheBodyType)]
    [InlineData(Refusal.LimbStillBuilding)]
    [InlineData(Refusal.Damaged)]
    [InlineData(Refusal.Dead)]
    public void ARefusedSkinShowsTheOneToastAndThePickupStaysToTryAgain(Refusal why)
    {
        using var w = new VoxelWorld();
        string file = w.Write("Limb.vox", VoxelWorld.Full(3, 3, 3));
        w.Write("Skin/Limb.vox", VoxelWorld.Full(2, 2, 2, VoxelWorld.Blue));
        ToastManager toasts = Toasts(w);
        RagdollController r = Dressed(file);
        w.Run.Step();
        r.StartCreateDestruction();
        // For LimbStillBuilding the wait is skipped, so the pickup arrives while the models are
        // still in work.
        if (why != Refusal.LimbStillBuilding)
        {
            Assert.True(w.StepUntilBuilt([.. Models(r)]));
        }

        var fits = new CharacterSkinAvatarSO { name = "Fits" };
        // A refusal for the body type needs an avatar other than the pickup's; the other cases
        // share the pickup's avatar, so that it cannot be the reason.
        r.avatar = why == Refusal.NoSkinForTheBodyType ? new CharacterSkinAvatarSO { name = "Other" } : fits;
        if (why == Refusal.Damaged)
        {
            // Even a hit of zero damage is expected to make the ragdoll count as damaged.
            r.bodyParts[0].TakeDamage(0f);
        }
        else if (why == Refusal.Dead)
        {
            // The ragdoll is to die from the loss of a limb's joint. The steps give the
            // destruction time to take effect before the pickup is tried.
            Destroy(r.bodyParts[1].joint!);
            w.Run.Step(2);
        }

        SkinItem pickup = Pickup(fits, "Skin/");
        int contacts = 0;
        pickup.onCollision.AddListener(() => contacts++);
        pickup.TryEquip(r.bodyParts[0].sceneObject);

        Assert.Equal(SkinItem.RefusalMessage, toasts.current?.text?.text);
        Assert.False(pickup.isEquip);
        // The contact event is raised even though the skin is refused.
        Assert.Equal(1, contacts);
        Assert.All(Models(r), m => Assert.Equal(file, m.path));
        // Destruction can wait for the end of the frame, so a step has to pass before the pickup
        // can be said to have stayed.
        w.Run.Step();
        Assert.True(pickup.IsAlive());
    }

    [Fact]
    public void AContactWithSomethingElseOnlyRaisesTheContactEvent()
    {
        using var w = new VoxelWorld();
        ToastManager toasts = Toasts(w);
        SkinItem pickup = Pickup(new CharacterSkinAvatarSO(), "Skin/");
        int contacts = 0, equipped = 0;
        pickup.onCollision.AddListener(() => contacts++);
        pickup.onEquiped.AddListener(() => equipped++);

        // The crate is no part of a ragdoll, so there is nothing to dress and no reason for a
        // toast.
        pickup.TryEquip(new SceneObject("Crate"));

        Assert.Equal((1, 0), (contacts, equipped));
        Assert.Null(toasts.current);
        Assert.False(pickup.isEquip);
    }

    [Fact]
    public void ASkinGivesBothLimbsOfAKindTheSameFileKeepsTheRestAndUsesThePickupUp()
    {
        using var w = new VoxelWorld();
        string file = w.Write("Limb.vox", VoxelWorld.Full(3, 3, 3));
        w.Write("Skin/Foot.vox", VoxelWorld.Full(2, 2, 2, VoxelWorld.Blue));
        var avatar = new CharacterSkinAvatarSO { name = "Human" };
        RagdollController r = Dressed(file, RagdollPartType.Foot, RagdollPartType.Foot, RagdollPartType.Head);
        r.avatar = avatar;
        w.Run.Step();
        r.StartCreateDestruction();
        Assert.True(w.StepUntilBuilt([.. Models(r)]));

        // One entry for Foot has to serve both feet, while the Head has no entry and must keep its
        // file.
        SkinItem pickup = Pickup(avatar, "Skin/", new SkinReplaceData(RagdollPartType.Foot, "Foot.vox"));
        int equipped = 0;
        pickup.onEquiped.AddListener(() => equipped++);
        // The head is touched, yet the feet change: the skin goes to the whole ragdoll. The second
        // call comes before a step has passed and must not equip again.
        pickup.TryEquip(r.bodyParts[2].sceneObject);
        pickup.TryEquip(r.bodyParts[2].sceneObject);
        Assert.True(w.StepUntilBuilt([.. Models(r)]));

        Assert.Equal(1, equipped);
        Assert.False(pickup.IsAlive());
        string[] paths = [.. Models(r).Select(m => m.path)];
        // The new path is the skin's parentPath followed by the entry's file name, and the order
        // is that of the limbs in Dressed.
        Assert.Equal(["Skin/Foot.vox", "Skin/Foot.vox", file], paths);
        // The skin file is 2 × 2 × 2 = 8 voxels against the 27 of the first model, so the count
        // proves that the new file was built.
        Assert.All(Models(r).Take(2), m => Assert.Equal(8, m.GetVoxelCount()));
        // Swapping models must not count as damage, or the next skin would be refused.
        Assert.True(r.IsFullLife);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALimbWhoseFirstBuildCameToNothingDoesNotBlockSkinsForGood(bool emptyModel)
    {
        using var w = new VoxelWorld();
        string file = w.Write("Limb.vox", VoxelWorld.Full(3, 3, 3));
        string empty = w.Write("Empty.vox", VoxelWorld.Empty(3, 3, 3));
        w.Write("Skin/Limb.vox", VoxelWorld.Full(2, 2, 2, VoxelWorld.Blue));
        var avatar = new CharacterSkinAvatarSO();
        RagdollController r = Dressed(file, RagdollPartType.Chest, RagdollPartType.Head);
        r.avatar = avatar;
        VoxelObject broken = r.bodyParts[1].VoxelObject!;
        broken.destroyWhenFullyDestroyed = false;
        w.Run.Step();
        if (emptyModel)
        {
            broken.path = empty;
            r.StartCreateDestruction();
        }
        else
        {
            // The first build is cut short by a rebuild from a file that is not there.
            r.StartCreateDestruction();
            broken.path = "Missing.vox";
            // Called without a step after the start, so the first build is still under way when
            // this one replaces it.
            broken.Init(false);
        }

        Assert.True(w.StepUntilBuilt([.. Models(r)]));
        w.Run.Step(3);
        // The building mark has to drop even though no model came of it. If it stayed up, pickups
        // would go on being refused as still building.
        Assert.False(broken.isCreateModel);
        Assert.False(SkinItem.AnyLimbBuilding(r));
        if (emptyModel)
        {
            // Nothing left of the model is the limb's end (the body part's own rule), so there is no ragdoll to dress.
            return;
        }

        SkinItem pickup = Pickup(avatar, "Skin/", new SkinReplaceData(RagdollPartType.Head, "Limb.vox"));
        pickup.TryEquip(r.bodyParts[0].sceneObject);
        Assert.True(pickup.isEquip);
        Assert.True(w.StepUntilBuilt([.. Models(r)]));
        // The limb whose file was missing is built after all, from the 2 × 2 × 2 skin file.
        Assert.Equal(8, broken.GetVoxelCount());
    }

    [Fact]
    public void ASkinOnACharacterKeepsItsBloodFlamesAndLimbsAndRebuildsOnlyTheModels()
    {
        using var scene = new RagdollScene();
        SkinTemplates.Register();
        RagdollController r = scene.Spawn("Worker");
        scene.Run.Step();
        r.StartCreateDestruction();
        Assert.True(StepUntilBuilt(scene.Run, r));
        RagdollBodyPart chest = r.GetBodyPartsByType(RagdollPartType.Chest)![0];
        // Hung on the limb itself and not on its model, so a rebuild of the model must leave it
        // alone.
        var flame = new SceneObject("Flame", chest.transform);

        SceneObject pickup = EngineObject.Instantiate(Resources.Load(Catalogue.SkinTemplatePrefix + "Doctor")!);
        pickup.GetComponent<SkinItem>()!.TryEquip(chest.sceneObject);
        Assert.True(StepUntilBuilt(scene.Run, r));

        Assert.True(flame.IsAlive());
        Assert.True(chest.damagedVFX.IsAlive());
        Assert.Equal(16, r.bodyParts.Count(p => p.IsAlive()));
        Assert.All(r.bodyParts, p =>
        {
            Assert.StartsWith("Character/Skins/Doctor/Doctor_", p.VoxelObject!.path, StringComparison.Ordinal);
            Assert.True(p.VoxelObject.GetVoxelCount() > 0, p.ObjectName + " has its new model");
            Assert.Equal(1, p.VoxelObject.transform.childCount);
        });
        // Single throws if the two feet have different paths.
        Assert.Equal(
            "Character/Skins/Doctor/Doctor_Foot.vox",
            r.GetBodyPartsByType(RagdollPartType.Foot)!.Select(p => p.VoxelObject!.path).Distinct(StringComparer.Ordinal).Single());
        // Warnings that mention the Sound Manager are let through; another one fails the test.
        Assert.DoesNotContain(scene.Fixture.Warnings, m => !m.Contains("Sound Manager", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(RagdollScene.Characters), MemberType = typeof(RagdollScene))]
    public void EachCharacterBuildsItsLimbModelsFromTheirFragmentFilesOneAndAHalfSecondsAfterSpawning(string folder)
    {
        using var scene = new RagdollScene();
        RagdollController r = scene.Spawn(folder);
        r.StartCreateDestructionWithDelay(RagdollTemplates.LimbModelDelay);
        Assert.All(r.bodyParts, p =>
        {
            VoxelObjectController c = p.GetComponentInChildren<VoxelObjectController>()!;
            // The limb and its controller must refer to one model, or a rebuild through the
            // controller would miss the one the limb reads.
            Assert.Same(p.VoxelObject, c.voxelObject);
            Assert.Equal(VoxelCharacterAutoPath.LimbScale, c.voxelObject!.objectScale);
            Assert.True(File.Exists(Game.Tests.Content.AssetFolder.Full(c.voxelObject.path)), c.voxelObject.path);
            Assert.True(File.Exists(Game.Tests.Content.AssetFolder.Full(FragmentFile.PathOf(c.voxelObject.path, 0))), "fragments of " + c.voxelObject.path);
        });

        // 84 steps of 1/60 s are 1.4 s, just short of the delay, so no build may have begun. The
        // next 6 bring it to 90 steps, or 1.5 s.
        scene.Run.Step(84);
        Assert.All(r.bodyParts, p => Assert.False(p.GetComponentInChildren<VoxelObjectController>()!.IsInit));
        scene.Run.Step(6);
        Assert.True(StepUntilBuilt(scene.Run, r));
        scene.Run.Step();
        Assert.All(r.bodyParts, p =>
        {
            VoxelObjectController c = p.GetComponentInChildren<VoxelObjectController>()!;
            Assert.True(c.IsInit && c.voxelObject!.destructible);
            Assert.Null(c.previewMeshModel);
            Assert.True(c.voxelObject.GetVoxelCount() > 0 && c.voxelObject.fragmentsT.Length > 0, p.ObjectName);

            // A piece let go inside the limbs must not be pushed out through them.
            Collider box = p.GetComponent<BoxCollider>()!;
            List<Collider> pieces = c.voxelObject.fragmentParent!.GetComponentsInChildren<Collider>(true);
            // Assert.All passes on an empty list, so the check below needs at least one piece to
            // mean something.
            Assert.NotEmpty(pieces);
            Assert.All(pieces, piece => Assert.True(Physics.GetIgnoreCollision(piece, box)));
        });
    }

    /// <summary>
    /// Waits for both signs of work, the model's own mark and its running mesh builds, and returns
    /// whether they ended in time. With no living model left there is nothing to wait for and the
    /// condition holds at once.
    /// </summary>
    internal static bool StepUntilBuilt(HeadlessRunner run, RagdollController r) =>
        WorkerWaits.StepUntil(run, () => !Models(r).Any(m => m.isCreateModel || m.RunningMeshBuilds > 0));

    /// <summary>
    /// Leaves out dead limbs and lost models, so a wait does not hang on them. The query is
    /// evaluated afresh whenever it is enumerated, in the order of bodyParts.
    /// </summary>
    private static IEnumerable<VoxelObject> Models(RagdollController r) =>
        r.bodyParts.Where(p => p.IsAlive() && p.VoxelObject.IsAlive()).Select(p => p.VoxelObject!);

    private static VoxelObjectController Controller(VoxelObject model) => model.sceneObject.AddComponent<VoxelObjectController>();

    private static void Destroy(EngineObject o) => EngineObject.Destroy(o);

    /// <summary>A flat ragdoll whose limbs (of the given kinds, one Chest by default) carry a model of <paramref name="file"/> on their own holder.</summary>
    private static RagdollController Dressed(string file, params RagdollPartType[] kinds)
    {
        // With no kinds given the ragdoll has two limbs, Chest and then Head, which match the
        // default entries of Pickup.
        RagdollPartType[] parts = kinds.Length == 0 ? [RagdollPartType.Chest, RagdollPartType.Head] : kinds;
        int i = 0;
        return TestRagdolls.Flat(parts.Length, limb =>
        {
            // Flat calls this once per limb in order, so the counter gives limb 0 the first kind,
            // limb 1 the second and so on. It runs on the template, before the copy is made.
            limb.GetComponent<RagdollBodyPart>()!.partType = parts[i++];
            VoxelObject model = VoxelWorld.Create("Voxel", file, o => o.destructionSS.collisionClip = [], limb.transform);
            model.sceneObject.AddComponent<VoxelObjectController>();
        });
    }

    /// <summary>
    /// Makes a pickup that holds one skin for the given avatar. Without entries it covers Chest and
    /// Head, both with Limb.vox under parentPath, so a test that relies on this has to write that
    /// file first.
    /// </summary>
    private static SkinItem Pickup(CharacterSkinAvatarSO avatar, string parentPath, params SkinReplaceData[] entries)
    {
        var skin = new CharacterSkinSO
        {
            name = "Test Skin",
            avatar = avatar,
            parentPath = parentPath,
            skinData = entries.Length == 0 ? [new SkinReplaceData(RagdollPartType.Chest, "Limb.vox"), new SkinReplaceData(RagdollPartType.Head, "Limb.vox")] : entries,
        };
        SkinItem item = new SceneObject("Pickup").AddComponent<SkinItem>();
        item.skins = [skin];
        return item;
    }

    private static ToastManager Toasts(VoxelWorld w)
    {
        // The templates have to be registered before the manager is created from them.
        UiContent.RegisterTemplates();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        ToastManager manager = UiContent.CreateToastManager(canvas.transform);
        // Lets the new canvas and manager go through their first step before a test raises a
        // toast.
        w.Run.Step();
        return manager;
    }
}
