/*
 * Damages the voxel model of one limb on a two-limb ragdoll from TestRagdolls.Flat and checks what
 * the limb and the ragdoll make of it. The model has to be built before it is hit, so the test
 * calls Init and waits with StepUntilBuilt, and waits again after each hit. The first hit must
 * leave the ragdoll alive but weaker; further hits at the same point must end in the death of the
 * limb and of the ragdoll.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Ragdoll;
using Game.Tests.Voxel;
using Shardwright;

namespace Game.Tests.Ragdoll;

/// <summary>Real hits on a limb's breakable model reach the limb and its ragdoll.</summary>
public sealed class RagdollModelHitTests
{
    [Fact]
    public void AHeavyHitWeakensTheLimbsMuscleAndDestroyingTheWholeModelKillsTheLimbAndTheRagdoll()
    {
        using var w = new VoxelWorld();
        string file = w.Write("Limb.vox", VoxelWorld.Full(4, 4, 4));
        RagdollController r = TestRagdolls.Flat(2, limb => VoxelWorld.Create("Voxel", file, o =>
        {
            o.destructible = true;
            o.destructionType = DestructionType.PassiveVoxelRemoval;
            o.destructionSS.collisionClip = [];
            o.delayRecalculation = false;
        }, limb.transform));
        RagdollBodyPart part = r.bodyParts[0];
        VoxelObject model = part.VoxelObject!;
        Assert.True(model.destroyDestructionPercentage);
        model.Init(false);
        Assert.True(w.StepUntilBuilt(model));
        r.SetMuscle(1f);
        SceneObject limb = part.sceneObject;

        var shares = new List<float>();
        model.onDestructionPercentage.AddListener((_, _, share) => shares.Add(share));
        model.AddDestruction(1f, DestructionTests.World(model, new Vector3(1.5f, 1.5f, 1.5f)), Vector3.UnitY);
        Assert.True(w.StepUntilBuilt(model));

        Assert.InRange(Assert.Single(shares), 0.3f, 0.6f);
        // Half of the 400 that Flat gives the limb's joint, after one hit reported as a share of
        // 0.3 to 0.6.
        Assert.Equal(200f, part.joint!.angularYZDrive.positionSpring);
        Assert.False(r.isDead);

        for (int i = 0; i < 6 && limb.IsAlive(); i++)
        {
            // The model can be gone while its limb still lives, so it is checked before another
            // hit.
            if (model.IsAlive())
            {
                model.AddDestruction(1f, DestructionTests.World(model, new Vector3(1.5f, 1.5f, 1.5f)), Vector3.UnitY);
            }

            w.StepUntilBuilt(model);
            w.Run.Step();
        }

        w.Run.Step(2);
        Assert.True(part.isDead);
        Assert.False(limb.IsAlive());
        Assert.True(r.isDead);
    }
}
