/*
 * Runs the item showcase for seven spans of sixty frames and checks the car's outward and return
 * drive, then the state the worker, sword, lamp and ball have reached by then.
 */
using Engine.Core;
using Engine.Physics;
using Game.Content;
using Game.Damage;

namespace Game.Tests.Content;

public sealed class ItemShowcaseTests
{
    [Fact]
    public void TheCarDrivesWhenActivatedAndBackAfterItsTurnWhileTheWorkerHoldsTheSwordInTheSensorsReach()
    {
        using var game = new GameFixture();
        GameScenes.Register();
        game.Run.LoadScene(ItemShowcase.BuildIndex);
        ItemShowcase showcase = Assert.Single(EngineObject.FindObjectsOfType<ItemShowcase>());
        Rigidbody car = showcase.car!.rb!;
        float start = car.position.X;

        game.Run.Step(60 * 4);
        Assert.True(showcase.car.canMove);
        // Compares with the starting x and a margin of 2, so a small settling shift cannot pass
        // for driving.
        Assert.True(car.position.X < start - 2f, "the car drives toward -x first, got x = " + car.position.X);
        float atWall = car.position.X;

        game.Run.Step(60 * 3);
        Assert.True(car.position.X > atWall + 2f, "after its turn the car drives back, got x = " + car.position.X);

        GrabableItem sword = Assert.Single(EngineObject.FindObjectsOfType<GrabableItem>());
        Assert.True(sword.isGrabbed);
        // Assert.Same ties the sword to the showcase's own worker, not merely to some holder.
        Assert.Same(showcase.worker, sword.RagdollController);
        Assert.False(showcase.worker!.isDead);
        Assert.Equal(new Color(0.2f, 0.9f, 0.3f), showcase.lamp!.color);
        Assert.Single(game.Infos, l => l == "Ball 1 landed.");
        Assert.Empty(game.Warnings);
        Assert.Empty(game.Errors);
    }
}
