/*
 * Puts a vehicle template on a flat floor and follows its x position while its actions switch the
 * drive on, turn it about and switch it off; a second test checks that props without a listed
 * drive carry no MoveTowards.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Content;
using Game.Damage;

namespace Game.Tests.Content;

public sealed class VehicleTemplateTests
{
    [Theory]
    [InlineData("Car")]
    [InlineData("Tank")]
    public void AVehicleDrivesWhileItsActivateActionIsOnAndTheTurnAboutActionSendsItBack(string name)
    {
        // With a step of 0.02 seconds, 50 steps make one second, which turns the step counts below
        // into times.
        using var game = new GameFixture(0.02f);
        PropTemplates.Register();
        var floor = new SceneObject("Floor") { tag = MoveTowards.GroundTag };
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(80f, 1f, 6f);
        SceneObject vehicle = EngineObject.Instantiate(Resources.Load(Catalogue.PropTemplatePrefix + name)!, new Vector3(0f, 1.5f, 0f), Quaternion.Identity);
        ActionManager actions = vehicle.GetComponent<ActionManager>()!;
        MoveTowards drive = vehicle.GetComponent<MoveTowards>()!;
        Rigidbody rb = vehicle.GetComponent<Rigidbody>()!;
        // Lets the vehicle drop from 1.5 and settle, so that x0 is a resting position.
        game.Run.Step(50);
        float x0 = rb.position.X;

        game.Run.Step(50);
        // Before its action is triggered the vehicle must stay put, to two decimals.
        Assert.Equal(x0, rb.position.X, 2);

        actions.GetActionItem<ActiveAction>()!.Action();
        game.Run.Step(100);
        Assert.True(drive.canMove);
        Assert.True(rb.position.X < x0 - 2f, name + " drives toward -x first, got x = " + rb.position.X);
        // The limit holds the speed going into each step; that step's push comes on top.
        Assert.InRange(MathF.Abs(rb.velocity.X), drive.maxSpeed * 0.8f, drive.maxSpeed + (drive.force / rb.mass * 0.02f));

        FlipAction turn = actions.GetActionItem<FlipAction>()!;
        turn.Action();
        // The direction index changes at once, while the movement needs the following three
        // seconds to show.
        Assert.Equal(1, turn.currentDir);
        float x1 = rb.position.X;
        game.Run.Step(150);
        Assert.True(rb.position.X > x1 + 2f, name + " drives back after its turn, got x = " + rb.position.X);

        // The same action works as a toggle: its second call ends the drive.
        actions.GetActionItem<ActiveAction>()!.Action();
        Assert.False(drive.canMove);
    }

    [Fact]
    public void OtherPropsAreNotSelfPropelled()
    {
        using var game = new GameFixture();
        PropTemplates.Register();
        // Looks at the loaded template itself, so no copy has to be made.
        Assert.All(PropTemplates.Kinds.Where(k => !VehicleMotion.Drives.ContainsKey(k.Name)), k =>
            Assert.Null(Resources.Load(Catalogue.PropTemplatePrefix + k.Name)!.GetComponent<MoveTowards>()));
    }
}
