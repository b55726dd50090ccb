/*
 * Spawns a car through the Sandbox's own panels and input, and checks that it stays put until its
 * action is run and then drives. The test method hands Play to the window fixture; Play steps
 * through the scene frame by frame and writes what it measures into a Run object. The assertions
 * come after the play has ended and read only that object and the screenshot it names.
 */
using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Storage;
using Game.Content;
using Game.Damage;
using Game.UI;
using Game.World;
using Window.Tests.UI;

namespace Window.Tests;

/// <summary>
/// A car from the catalogue in the Sandbox, played in the window: the Vehicles category's first cell, the space bar
/// with the pointer on the world, then a tap on the car and its action panel's Activate button: it drives off toward −x.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SandboxVehicleWindowTests
{
    private readonly UIWindowFixture window;

    public SandboxVehicleWindowTests(UIWindowFixture window) => this.window = window;

    [Fact]
    public void ACarSpawnedFromTheCatalogueDrivesOnceItsActivateActionRuns()
    {
        if (!SmokeTests.HasDisplay || !window.Available)
        {
            return;
        }

        string dir = Path.Combine(Path.GetTempPath(), "vehicle-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var run = new Run(Path.Combine(dir, "car.png"));
        try
        {
            window.Run(() => Play(run));
        }
        finally
        {
            // The streaming-assets override is process state as far as this test is concerned, so
            // it is cleared even when the play throws.
            DataPaths.OverrideStreamingAssets(null);
        }

        // When no car appeared, Play ends early and Spawned is still null, so this check fails
        // before the ones that would read default values.
        Assert.Equal("Car", run.Spawned);
        Assert.False(run.MovedBeforeAction, "the car drove before it was activated");
        Assert.True(run.Activated, "the Activate button of the car's panel did not switch its drive on");
        Assert.True(run.Driven > 2f, "the activated car drove " + run.Driven + " units toward -x");

        PngImage img = PngImage.Load(run.Shot);
        int red = 0;
        for (int y = 0; y < img.Height; y += 4)
        {
            // Every fourth pixel in both directions is sampled, so a 1280 x 720 picture gives 320
            // x 180 samples, and 40 of them stand for roughly 640 red pixels.
            for (int x = 0; x < img.Width; x += 4)
            {
                (byte r, byte g, byte b) = img[x, y];
                red += r > 170 && g < 70 && b < 70 ? 1 : 0;
            }
        }

        Assert.True(red > 40, "the car's red shows at " + red + " sampled pixels");
        DocImages.Publish((run.Shot, "sandbox-car.png"));

        // Reached only when the checks above pass; after a failure the folder and its picture stay
        // on disk to be looked at.
        Directory.Delete(dir, recursive: true);
    }

    private static IEnumerator Play(Run run)
    {
        var sandbox = new SandboxWindow();
        ScriptedInputSource input = sandbox.Input;
        try
        {
            foreach (object? step in sandbox.Open())
            {
                yield return step;
            }

            // Clear the opening spawn; pick the car and put it right of the middle with the space bar.
            SpawnManager spawns = SpawnManager.Instance!;
            spawns.Clear();
            // OpenPanel is given the category's position in the catalogue, looked up by name so
            // that reordering the categories does not break the test.
            int vehicles = Catalogue.Categories.ToList().FindIndex(c => c.name == Catalogue.VehiclesName);
            UIItemPanelManager.Instance!.OpenPanel(vehicles);
            yield return null;
            foreach (object? step in SandboxWindow.Press(input, Key.Space, SandboxWindow.ScreenOf(new Vector3(4f, 1.5f, 0f))))
            {
                yield return step;
            }

            MoveTowards? car = null;
            // The car is awaited for at most 120 frames, so a spawn that fails ends the loop
            // instead of hanging the run.
            for (int i = 0; i < 120 && car is null; i++)
            {
                car = EngineObject.FindObjectsOfType<MoveTowards>().FirstOrDefault();
                yield return null;
            }

            if (car is null)
            {
                // Leaving here still runs the finally block, so the sandbox is closed.
                yield break;
            }

            run.Spawned = car.name.Replace("(Clone)", string.Empty, StringComparison.Ordinal).Trim();
            foreach (object? step in WindowScenes.Wait(1.5f))
            {
                yield return step;
            }

            Rigidbody body = car.rb!;
            // Taken only after the 1.5 second wait, so movement from the spawn itself is not
            // counted as driving.
            float before = body.position.X;
            foreach (object? step in WindowScenes.Wait(1f))
            {
                yield return step;
            }

            // Movement either way counts, with 0.2 units allowed for small shifts.
            run.MovedBeforeAction = MathF.Abs(body.position.X - before) > 0.2f;
            // The start is taken again, so drift during the idle second is not added to the driven
            // distance.
            before = body.position.X;
            // A tap on the car opens its actions; its Activate button switches the drive on.
            foreach (object? step in SandboxWindow.ActOn<ActiveAction>(input, body.position))
            {
                yield return step;
            }

            run.Activated = car.canMove;
            input.MoveTo(1000f, 100f);
            foreach (object? step in WindowScenes.Wait(1.5f))
            {
                yield return step;
            }

            // Positive toward -x: from 4 to 1 gives 3 and passes the limit of 2, while driving the
            // other way gives a negative number and fails.
            run.Driven = before - body.position.X;
            foreach (object? step in AdsWindowTests.Shoot(run.Shot))
            {
                yield return step;
            }
        }
        finally
        {
            sandbox.Close();
        }

        yield return null;
    }

    /// <summary>
    /// Carries results out of Play, since an iterator can neither return a value of its own nor
    /// take ref or out parameters.
    /// </summary>
    private sealed class Run(string shot)
    {
        public string Shot { get; } = shot;

        public string? Spawned { get; set; }

        public bool MovedBeforeAction { get; set; }

        public bool Activated { get; set; }

        public float Driven { get; set; }
    }
}
