/*
 * Checks two components that place other objects: SpawnEffect, which copies a template and then
 * removes its own object unless told to keep it, and SetParent, which moves an object under a
 * holder. The spawn test calls Active, collects the copies through OnSpawn and steps one frame
 * before it looks at what was destroyed. The parent test reads the result straight after the call.
 */
using System.Numerics;
using Engine.Core;
using Game.Damage;

namespace Game.Tests.Damage;

public class SpawnAndParentTests
{
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    public void SpawnEffectCopiesItsTemplateWhereAskedAndRemovesItselfUnlessKept(bool hasPrefab, bool hasPoint, bool keep)
    {
        using var f = new GameFixture();
        var spawner = new SceneObject("Spawner");
        // The spawner and the nozzle differ in both position and rotation, so the pose of the copy
        // shows which of them it was taken from.
        spawner.transform.position = new Vector3(1f, 2f, 0f);
        spawner.transform.rotation = MathEx.Euler(0f, 0f, 30f);
        SpawnEffect effect = spawner.AddComponent<SpawnEffect>();
        effect.keepObj = keep;
        if (hasPrefab)
        {
            effect.prefab = SceneObject.CreateTemplate("Smoke");
        }

        var point = new SceneObject("Nozzle");
        point.transform.position = new Vector3(-3f, 4f, 0f);
        point.transform.rotation = MathEx.Euler(0f, 0f, 90f);
        if (hasPoint)
        {
            effect.spawnPoint = point.transform;
        }

        var spawned = new List<SceneObject>();
        effect.OnSpawn.AddListener(spawned.Add);

        effect.Active();
        f.Run.Step();

        Assert.Equal(hasPrefab ? 1 : 0, spawned.Count);
        if (hasPrefab)
        {
            SceneObject copy = spawned[0];
            Assert.True(copy.IsAlive());
            Assert.Equal(hasPoint ? point.transform.position : spawner.transform.position, copy.transform.position);
            // Without a spawn point the copy takes the spawner's position but not its 30 degree
            // rotation.
            Assert.True(MathEx.Angle(hasPoint ? point.transform.rotation : Quaternion.Identity, copy.transform.rotation) < 0.01f);
        }

        // Removal depends on keepObj alone: a spawner without a prefab spawns nothing and still
        // goes.
        Assert.Equal(!keep, spawner.IsDestroyed);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void SetParentKeepsTheWorldPoseAndIgnoresAMissingObject()
    {
        using var f = new GameFixture();
        var holder = new SceneObject("Holder");
        holder.transform.position = new Vector3(2f, 0f, 0f);
        holder.transform.rotation = MathEx.Euler(0f, 0f, 45f);
        SetParent hook = new SceneObject("Hook").AddComponent<SetParent>();
        hook.parent = holder.transform;
        var item = new SceneObject("Item");
        item.transform.position = new Vector3(0f, 3f, 0f);

        hook.MySetParent(item);
        // The null call must neither throw nor undo the parenting made just before.
        hook.MySetParent(null);

        Assert.Same(holder.transform, item.transform.parent);
        // The holder is moved and turned by 45 degrees, so the item can only stay at (0, 3, 0)
        // unrotated if its local pose was recomputed for the new parent.
        Assert.True(Vector3.Distance(new Vector3(0f, 3f, 0f), item.transform.position) < 1e-4f);
        Assert.True(MathEx.Angle(Quaternion.Identity, item.transform.rotation) < 0.01f);
    }
}
