/*
 * Watches three walkers cross a trigger volume that also holds a crate, sampling the showcase's
 * two lists, spawned objects and single colliders, once every sixty frames until the walkers are
 * past or stopped.
 */
using Engine.Core;
using Game.Content;
using Game.Ragdoll;

namespace Game.Tests.Content;

public sealed class TriggerShowcaseTests
{
    [Fact]
    public void EachWalkerPassesThroughTheVolumeCountedOnceWhileItsLimbsCountApartAndTheCrateStaysTillItIsDestroyed()
    {
        using var game = new GameFixture();
        GameScenes.Register();
        game.Run.LoadScene(TriggerShowcase.BuildIndex);
        TriggerShowcase showcase = Assert.Single(EngineObject.FindObjectsOfType<TriggerShowcase>());
        Assert.Equal(3, showcase.walkers.Count);
        var everInside = new HashSet<string>();
        bool limbsOutnumberedWalkers = false;
        // A walker may stumble and lie down on its way; what matters is that it has left the volume behind.
        for (int second = 0; second < 40 && (second < 2 || showcase.walkers.Any(w => w.isMoving && !PastTheVolume(w))); second++)
        {
            game.Run.Step(60);
            // A ragdoll enters with many colliders, yet its object may be listed just once.
            Assert.Equal(showcase.spawnsInside.Count, showcase.spawnsInside.Distinct().Count());
            everInside.UnionWith(showcase.spawnsInside.Select(o => o.name));
            // Needs to hold in one sample: over four more colliders than objects shows that limbs
            // are listed separately.
            limbsOutnumberedWalkers |= showcase.collidersInside.Count > showcase.spawnsInside.Count + 4;
        }

        Assert.All(showcase.walkers, w => Assert.True(!w.isMoving || PastTheVolume(w), w.ObjectName + " at " + w.rb!.position));
        Assert.True(everInside.SetEquals(["Crate", .. showcase.walkers.Select(w => w.ObjectName)]), string.Join(", ", everInside));
        Assert.True(limbsOutnumberedWalkers);
        // The crate never leaves by itself, so it alone remains, and the colliders still listed
        // must belong to it.
        Assert.Equal([showcase.crate!], showcase.spawnsInside);
        Assert.All(showcase.collidersInside, o => Assert.True(o.transform.IsChildOf(showcase.crate!.transform)));

        // Destruction must clear both lists even though the crate never moved out.
        EngineObject.Destroy(showcase.crate!);
        game.Run.Step(3);
        Assert.Empty(showcase.spawnsInside);
        Assert.Empty(showcase.collidersInside);
        Assert.Empty(game.Warnings);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Walkers head toward -x, so past means 1.5 beyond the far face: a volume 4 wide would put the
    /// line at x = -3.5.
    /// </summary>
    private static bool PastTheVolume(RagdollController walker) => walker.rb!.position.X < -(TriggerShowcase.VolumeSize.X / 2f) - 1.5f;
}
