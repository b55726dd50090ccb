/*
 * Loads the destruction demo, steps the run until the opening hits have cut cells out of the wall,
 * crate and lamp, then fires one click at a known wall cell and counts what it removes.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Game.Content;
using Shardwright;

namespace Game.Tests.Content;

public sealed class DestructionDemoTests
{
    [Fact]
    public void TheSceneOpensWithAHitOnEachModelAndAClickHitsTheModelUnderThePointer()
    {
        using var game = new GameFixture();
        GameScenes.Register();
        game.Run.LoadScene(DestructionDemo.BuildIndex);
        DestructionDemo demo = Assert.Single(EngineObject.FindObjectsOfType<DestructionDemo>());
        VoxelObject wall = demo.wall!, crate = demo.crate!, lamp = demo.lamp!;
        // Three hits of strength 0.5 take 45 cells of the lamp's pole; the top it cuts off takes many more.
        bool LampCut() => lamp.meshFiler is not null && lamp.GetVoxelCount() < lamp.initialVoxelCount - 60;
        // Cutting runs over later frames, so the test polls instead of checking straight after
        // loading; a null meshFilter means there is no model to count yet.
        WorkerWaits.StepUntil(game.Run, () => LampCut() && wall.meshFiler is not null && wall.GetVoxelCount() < wall.initialVoxelCount);

        Assert.True(wall.GetVoxelCount() < wall.initialVoxelCount);
        Assert.True(crate.GetVoxelCount() < crate.initialVoxelCount);
        Assert.All(crate.fragmentsT, t => Assert.False(t!.sceneObject.activeSelf));
        Assert.True(LampCut());
        // Waits out the opening hit's mesh builds, collider and destruction, since a late change
        // would spoil the exact count taken as `before`.
        WorkerWaits.StepUntil(game.Run, () => wall.RunningMeshBuilds == 0 && !wall.IsColliderPending && wall.destructionCount == 0);

        game.Run.Step(3);
        Camera cam = Camera.main!;
        Vector3 onWall = cam.WorldToScreenPoint(wall.meshFiler!.transform.TransformPoint(new Vector3(4f, 3f, 15f)));
        int before = wall.GetVoxelCount();

        Assert.True(DestructionDemo.HitAt(new Vector2(onWall.X, onWall.Y), DestructionDemo.ClickStrength));
        // The click's cells do not all go at once; five frames let the count settle.
        for (int i = 0; i < 5; i++)
        {
            game.Run.Step();
        }

        Assert.Equal(before - 30, wall.GetVoxelCount());
        // A click that meets no model must report false.
        Assert.False(DestructionDemo.HitAt(new Vector2(640f, 710f), DestructionDemo.ClickStrength));
        Assert.Empty(game.Errors);
    }
}
