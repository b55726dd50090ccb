/*
 * Checks what RagdollTemplates.Register makes of the skeleton table. The first two tests spawn
 * registered characters through RagdollScene and inspect the copies: limbs, facing, joints, mass
 * and avatar. The last one points the data folder at a temporary table with a mistake in it,
 * registers, and expects one logged error and no template. That override is shared state, so the
 * test has to lift it again whatever the outcome.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.Storage;
using Game.Content;
using Game.Ragdoll;

namespace Game.Tests.Ragdoll;

public sealed class RagdollTemplateTests
{
    [Theory]
    [MemberData(nameof(RagdollScene.Characters), MemberType = typeof(RagdollScene))]
    public void EachCharacterHasSixteenLimbsFacingMinusXWithLegJointsAboutWorldZ(string folder)
    {
        using var scene = new RagdollScene();
        RagdollController r = scene.Spawn(folder);

        Assert.Equal(16, r.bodyParts.Count);
        Assert.Equal(16, r.joints.Count);
        Assert.True(Vector3.Distance(r.rb!.transform.forward, -Vector3.UnitX) < 1e-5f, "the main body faces −x");
        // A joint without a connected body is tied to the world and not to another limb.
        Assert.Null(r.balanceJoint!.connectedBody);
        foreach (ConfigurableJoint? leg in new[] { r.LeftUpperLeg, r.LeftLowerLeg, r.RightUpperLeg, r.RightLowerLeg })
        {
            Vector3 axis = leg!.transform.TransformDirection(leg.axis);
            // Either direction will do: an axis of (0, 0, −1) gives |−1| = 1 as well.
            Assert.True(MathF.Abs(MathF.Abs(axis.Z) - 1f) < 1e-5f, leg.ObjectName + " turns about world z");
        }

        Assert.NotNull(r.LeftLowerArm);
        Assert.NotNull(r.RightLowerArm);
        Assert.Equal(2, r.GetBodyPartsByType(RagdollPartType.Foot)!.Count);
        // Compared to three decimals, since a sum of sixteen float masses carries rounding.
        Assert.Equal(RagdollTemplates.BodyMass(r.avatar!.name), r.bodyParts.Sum(p => p.rb!.mass), 3);
        Assert.All(r.bodyParts, p =>
        {
            Assert.NotNull(p.GetComponent<BoxCollider>());
            Assert.NotNull(p.damagedVFX);
            Assert.NotNull(p.impactVFX);
            Assert.True(p.maxHealthData.Length > 0);
            Mesh? preview = p.GetComponentInChildren<MeshFilter>()?.sharedMesh;
            Assert.True(preview is { vertexCount: > 0 }, p.ObjectName + " shows its preview");
        });
        Assert.Equal(0f, r.transform.position.Z);
    }

    [Fact]
    public void CharactersOfOneBodyTypeShareTheirAvatar()
    {
        using var scene = new RagdollScene();
        RagdollController worker = scene.Spawn("Worker"), soldier = scene.Spawn("Soldier", 3f), robot = scene.Spawn("Robot", 6f);
        // Compared by reference: the two characters hold one avatar object, not two with equal
        // content.
        Assert.Same(worker.avatar, soldier.avatar);
        Assert.NotSame(worker.avatar, robot.avatar);
    }

    /// <summary>
    /// The tables in order: no sections at all; a Spine whose parent Hips is not in the list; a
    /// character of the undefined body type Ghost; a character whose gait is crawl.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""{"objectScale":0.075,"bodyTypes":{"Human":{"height":1.8,"limbs":[{"name":"Spine","parent":"Hips","partType":"Spine","suffix":"x","position":[0,0,0],"modelOffset":[0,0,0],"boxCenter":[0,0,0],"boxSize":[1,1,1]}]}},"characters":[]}""")]
    [InlineData("""{"objectScale":0.075,"bodyTypes":{},"characters":[{"name":"A","folder":"A","bodyType":"Ghost"}]}""")]
    [InlineData("""{"objectScale":0.075,"bodyTypes":{"Human":{"height":1.8,"limbs":[{"name":"Hips","parent":null,"partType":"Hips","suffix":"x","position":[0,0,0],"modelOffset":[0,0,0],"boxCenter":[0,0,0],"boxSize":[1,1,1]}]}},"characters":[{"name":"A","folder":"A","bodyType":"Human","gait":"crawl"}]}""")]
    public void AMalformedSkeletonTableIsRefusedWithOneErrorAndNoCharacterIsRegistered(string json)
    {
        using var world = new GameFixture();
        string folder = Path.Combine(Path.GetTempPath(), "skeleton-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "Character"));
        File.WriteAllText(Path.Combine(folder, CharacterSkeleton.TablePath), json);
        // Has to come before Register, so that the table is read from this folder.
        DataPaths.OverrideStreamingAssets(folder);
        try
        {
            RagdollTemplates.Register();
            Assert.Single(world.Errors);
            Assert.False(Resources.Contains(Catalogue.CharacterTemplatePrefix + "A"));
        }
        finally
        {
            // Runs even when an assertion fails. Otherwise later tests would look for their data
            // in a folder that the next line deletes.
            DataPaths.OverrideStreamingAssets(null);
            Directory.Delete(folder, true);
        }
    }
}
