/*
 * Steps timed bombs through a simulated game clock and checks when they blink, shoot, hop and blow
 * up. A test first creates a GameFixture, whose argument is the frame length in seconds, then
 * builds a bomb by hand or instantiates a registered template. It switches the bomb on through
 * ActiveItems or the template's ActiveAction, steps frames and reads the bomb's public fields.
 * Blasts and shots are templates with names of their own, so counting scene objects by name prefix
 * tells how many were spawned.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Content;
using Game.Damage;
using Game.Items;
using Game.UI;
using Game.World;

namespace Game.Tests.Items;

public class TimedBombTests
{
    // A 1 ms frame: each of the countdown's 50 waits ends on a frame, and the last blinks last about 26 ms.
    private const float Frame = 0.001f;

    private static SceneObject Marker(string name) => SceneObject.CreateTemplate(name);

    /// <summary>
    /// The bomb is wired while its object is inactive and switched on last, so the component does
    /// not come alive with its collider, lamp or effects unset. The directions stand at x = 5, 6, 7
    /// and so on, one shot being expected from each.
    /// </summary>
    private static LazerCutBomb CutBomb(int directions)
    {
        var so = new SceneObject("Cut Bomb");
        so.SetActive(false);
        so.AddComponent<BoxCollider>();
        LazerCutBomb bomb = so.AddComponent<LazerCutBomb>();
        bomb.bombCol = so.GetComponent<Collider>();
        var lamp = new SceneObject("Lamp", so.transform);
        bomb.blinkLight = lamp.AddComponent<Light>();
        bomb.exploreFX = Marker("Cut Blast");
        bomb.bullet = Marker("Cut Shot");
        for (int i = 0; i < directions; i++)
        {
            var d = new SceneObject("Dir " + i, so.transform);
            d.transform.localPosition = new Vector3(5f + i, 0f, 0f);
            bomb.directionTransforms.Add(d.transform);
        }

        so.SetActive(true);
        return bomb;
    }

    /// <summary>
    /// Matching by prefix also counts copies whose name has gained a suffix. The templates made by
    /// Marker are not counted, which is why a count of 0 is expected before a blast.
    /// </summary>
    private static int Count(string name) => EngineObject.FindObjectsOfType<Transform>().Count(t => t.sceneObject.name.StartsWith(name, StringComparison.Ordinal));

    /// <summary>
    /// Two activations must give the same 25 blinks and the same blast time as one, so a second
    /// switch neither restarts nor doubles a running countdown. With 0 directions the blast still
    /// comes, without a shot.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(2, 0)]
    public void TheCuttingBombBlinks25TimesThenBlowsUpAtAbout5SecondsAndFiresOncePerDirection(int activations, int directions)
    {
        using var f = new GameFixture(Frame);
        LazerCutBomb bomb = CutBomb(directions);
        f.Run.Step();
        int blinks = 0;
        bool was = false;
        float? blastAt = null;
        float start = Time.time;
        bomb.ActiveItems();
        // The limit of about 7000 frames, 7 s, makes a bomb that never blows up fail the checks
        // below instead of looping forever.
        for (int i = 0; i < 7 / Frame && blastAt is null; i++)
        {
            // Step 200 is about 0.2 s in, well inside the first countdown.
            if (i == 200 && activations > 1)
            {
                bomb.ActiveItems();
            }

            f.Run.Step();
            bool on = bomb.blinkLight!.enabled;
            // Only a change from off to on counts, because the lamp stays lit over many frames of
            // 1 ms and would otherwise be counted on each.
            blinks += on && !was ? 1 : 0;
            was = on;
            if (Count("Cut Blast") > 0)
            {
                blastAt = Time.time - start;
            }
        }

        Assert.Equal(25, blinks);
        Assert.InRange(blastAt!.Value, 4.98f, 5.1f);
        Assert.Equal(directions, Count("Cut Shot"));
        Assert.False(bomb.blinkLight!.enabled);

        // The body goes half a second after the blast; then a new switch starts a new countdown.
        f.Run.StepSeconds(0.6f);
        Assert.False(bomb.sceneObject.activeSelf);
        Assert.Null(bomb.countdownCoroutine);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void TheCuttingBombsAimingRayWritesItsLineOnlyWithTheDebugSetting(bool debug, int lines)
    {
        using var f = new GameFixture(0.02f);
        LazerCutBomb bomb = CutBomb(1);
        bomb.debugRay = debug;
        // The short countdown puts the blast well inside the single second stepped below.
        bomb.countdownTime = 0.1f;
        var wall = new SceneObject("Wall");
        // The wall covers x 4 to 6 and z 2.5 to 3.5, so it stands straight along z from the bomb's
        // one direction at (5, 0, 0) and gives the ray something to hit.
        wall.transform.position = new Vector3(5f, 0f, 3f);
        wall.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 1f);
        f.Run.Step();

        bomb.ActiveItems();
        f.Run.StepSeconds(1f);

        // One shot is expected in both cases: the setting changes the log and not the firing.
        Assert.Equal(1, Count("Cut Shot"));
        Assert.Equal(lines, f.Infos.Count(l => l.Contains(LazerCutBomb.RayHitLog, StringComparison.Ordinal)));
    }

    [Fact]
    public void TheChargingBombLightsItsObjectsAt123SecondsIsReadyAt35AndOnlyThenSetsFireAndBlowsUp()
    {
        using var f = new GameFixture(0.01f);
        var so = new SceneObject("Charging");
        so.transform.position = new Vector3(0f, 1f, 0f);
        so.SetActive(false);
        Rigidbody rb = so.AddComponent<Rigidbody>();
        so.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        Ebomb bomb = so.AddComponent<Ebomb>();
        bomb.bombCol = so.GetComponent<Collider>();
        bomb.exploreFX = Marker("Charge Blast");
        bomb.chargeFX = new SceneObject("Charge FX", so.transform);
        bomb.chargeFX.SetActive(false);
        for (int i = 0; i < 3; i++)
        {
            var lamp = new SceneObject("Lamp " + i, so.transform);
            lamp.SetActive(false);
            bomb.objectsToActivate.Add(lamp);
        }

        so.SetActive(true);
        var floor = new SceneObject("Floor");
        // The floor's top is at y = 0. The bomb's box, 0.5 high and centred at y = 1, has 0.75 to
        // fall.
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 10f);
        // Allows 300 frames of 0.01 s, so 3 s, for charging to begin; the times below are measured
        // from that moment and not from the spawn.
        Assert.True(f.Run.StepUntil(() => bomb.isCharge, 300));
        float start = Time.time;

        // Switched on while charging: nothing happens.
        bomb.ActiveItems();
        Assert.Equal(0, Count("Charge Blast"));
        Assert.True(bomb.chargeFX.activeSelf);
        // Gravity is off for the length of the charge and must be back once the bomb is ready, as
        // checked after the loop.
        Assert.False(rb.useGravity);

        // A value of -1 means not seen yet, so each time is written once, on the first frame that
        // shows the change.
        float[] at = [-1f, -1f, -1f];
        float ready = -1f;
        // Runs on to 4 s, past the ready time of about 3.5 s, so the state checked afterwards is
        // the settled one.
        while (Time.time - start < 4f)
        {
            f.Run.Step();
            for (int i = 0; i < 3; i++)
            {
                if (at[i] < 0f && bomb.objectsToActivate[i].activeSelf)
                {
                    at[i] = Time.time - start;
                }
            }

            if (ready < 0f && bomb.isReady)
            {
                ready = Time.time - start;
            }
        }

        // Lamp i is due i + 1 seconds into the charge, within 0.05 s, which is five frames.
        Assert.All([1f, 2f, 3f], (t, i) => Assert.InRange(at[i], t - 0.05f, t + 0.05f));
        Assert.InRange(ready, 3.45f, 3.55f);
        Assert.True(rb.useGravity);
        Assert.False(bomb.chargeFX.activeSelf);

        bomb.ActiveItems();
        // No frame is stepped after the switch, so the blast and the hiding of the body must both
        // happen inside the ActiveItems call.
        Assert.Equal(1, Count("Charge Blast"));
        Assert.False(so.activeSelf);
        Assert.True(bomb.isReady);
    }

    [Fact]
    public void TheChargingBombsBlastSoundPlaysOnAfterItsBodyGoesDark()
    {
        using var fx = new GameFixture(0.02f);
        GameScenes.Register();
        SceneManager.LoadScene((int)Game.Frame.SceneName.Sandbox);
        fx.Run.Step(3);
        SceneObject so = EngineObject.Instantiate(Resources.Load(Catalogue.ItemTemplatePrefix + "Ebomb")!, new Vector3(0f, 3f, 0f), Quaternion.Identity);
        Ebomb bomb = so.GetComponent<Ebomb>()!;
        // Taken before the blast so that the playing source can be recognised by its clip,
        // whichever object it sits on.
        AudioClip blast = bomb.sound!.clip!;
        // Set by hand to skip the charge, without which the switch does nothing.
        bomb.isReady = true;
        fx.Run.Step();

        bomb.ActiveItems();
        fx.Run.Step(5);

        Assert.False(so.activeSelf);
        Assert.Contains(EngineObject.FindObjectsOfType<AudioSource>(), s => s.clip == blast && s.isPlaying);
    }

    [Fact]
    public void TheHopsOfTheHoppingBombStayInThePlayPlaneAndRunFor5SecondsBeforeTheBlast()
    {
        using var f = new GameFixture(0.02f);
        // Both registrations must come before the load, whose result is used without a null check.
        TimedBombTemplates.Register();
        BombTemplates.RegisterEffects();
        SceneObject template = Resources.Load(Catalogue.ItemTemplatePrefix + "ExplosiveBunny")!;
        SceneObject so = EngineObject.Instantiate(template, new Vector3(0f, 2f, 0f), Quaternion.Identity);
        ExplosiveBunny bunny = so.GetComponent<ExplosiveBunny>()!;
        // The name matters: landing on an object with another name, such as the crate in a later
        // test, starts the hops before the action does.
        var floor = new SceneObject(WorldTemplates.FloorName);
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 10f);

        // Landing on the map's floor does not set it hopping.
        f.Run.StepSeconds(1.5f);
        Assert.False(bunny.isJumping);

        so.GetComponent<ActiveAction>()!.Action();
        Assert.True(bunny.isJumping);
        float maxZ = 0f;
        float start = Time.time;
        // Stops just short of 5 s while the bunny still exists; the StepUntil below then gives it
        // 20 frames, 0.4 s, to blow up and be destroyed.
        while (Time.time - start < 4.9f)
        {
            f.Run.Step();
            maxZ = MathF.Max(maxZ, MathF.Abs(so.transform.position.Z));
        }

        Assert.True(bunny.isJumping);
        // Exactly 4 at about 4.9 s: this value does not follow the clock frame by frame.
        Assert.Equal(4f, bunny.elapsedTime);
        Assert.InRange(maxZ, 0f, 0.001f);
        Assert.True(f.Run.StepUntil(() => so.IsDestroyed, 20));
        Assert.Equal(1, Count("Blast"));
    }

    /// <summary>
    /// Only the sign of x steers the hop, and it always covers the full distance: (-0.1, 0, -0.9)
    /// with distance 2 goes from x = 1 to x = -1. An x of zero, or as near to it as 0.000001, gives
    /// no hop, and the drawn y and z are dropped.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.5f, 0.8f, 1.5f, 1.5f)]
    [InlineData(-0.1f, 0f, -0.9f, 2f, -2f)]
    [InlineData(0f, 0.7f, 0.7f, 1f, 0f)]
    [InlineData(0.000001f, 0f, 1f, 1f, 0f)]
    public void AHopDrawnOutOfThePlayPlaneLandsInItAlongX(float x, float y, float z, float distance, float dx)
    {
        Vector3 from = new(1f, 0.5f, 0f);

        Vector3 to = ExplosiveBunny.HopTarget(from, new Vector3(x, y, z), distance);

        Assert.Equal(new Vector3(1f + dx, 0.5f, 0f), to);
    }

    [Theory]
    [InlineData("Mesh", false)]
    [InlineData("Crate", true)]
    public void OnlyAContactNotNamedMeshSetsTheHoppingBombHopping(string name, bool hops)
    {
        using var f = new GameFixture(0.02f);
        var so = new SceneObject("Bunny");
        so.transform.position = new Vector3(0f, 1f, 0f);
        so.AddComponent<Rigidbody>();
        so.AddComponent<BoxCollider>().size = new Vector3(0.5f);
        ExplosiveBunny bunny = so.AddComponent<ExplosiveBunny>();
        bunny.targetRb = so.transform;
        var other = new SceneObject(name);
        other.transform.position = new Vector3(0f, -0.5f, 0f);
        other.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 10f);

        f.Run.StepSeconds(1f);

        Assert.Equal(hops, bunny.isJumping);
    }

    /// <summary>
    /// The second switch comes while the first series is still running. Two full series would
    /// launch twenty, so the range shows that they do not add up.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(2.2f)]
    public void TwoSeriesOfTheHatWithin5SecondsLaunch10Or11NotTwenty(float second)
    {
        using var f = new GameFixture(0.02f);
        var so = new SceneObject("Hat");
        ExplosiveBunnyHat hat = so.AddComponent<ExplosiveBunnyHat>();
        hat.targetScale = new SceneObject("Top", so.transform).transform;
        hat.objectToSpawn = Marker("Hat Spawn");
        f.Run.Step();

        hat.ActiveItems();
        f.Run.StepSeconds(second);
        hat.ActiveItems();
        // Long enough for the series to end, after which currentCount must be back at 0.
        f.Run.StepSeconds(8f);

        Assert.InRange(Count("Hat Spawn"), 10, 11);
        Assert.Equal(0, hat.currentCount);
    }

    [Fact]
    public void TheCatalogueNamesATemplateForEachTimedBombThatItsActivateActionSwitchesOn()
    {
        using var fx = new GameFixture();
        GameScenes.Register();
        SceneManager.LoadScene((int)Game.Frame.SceneName.Sandbox);
        fx.Run.Step(3);

        ItemData[] entries = [.. Catalogue.Categories.SelectMany(c => c.subCategoryItems).SelectMany(r => r.datas)];
        Assert.All(TimedBombTemplates.Names, name =>
        {
            // Single throws when no entry or more than one leads to the named template, so a
            // missing or doubled catalogue entry fails here.
            SceneObject template = entries.Single(e => e.GetTemplate()?.name == name).GetTemplate()!;
            Assert.NotNull(template.GetComponent<SpecialItem>());
            Assert.Equal(1, template.GetComponent<ActiveAction>()!.onActiveAction.PersistentCount);
        });

        SceneObject hat = EngineObject.Instantiate(Resources.Load(Catalogue.ItemTemplatePrefix + "ExplosiveBunnyHat")!, new Vector3(0f, 3f, 0f), Quaternion.Identity);
        hat.GetComponent<ActiveAction>()!.Action();
        fx.Run.StepSeconds(1.2f);
        Assert.Contains(EngineObject.FindObjectsOfType<ExplosiveBunny>(), b => b.sceneObject.name.StartsWith("HatBunny", StringComparison.Ordinal));
        Assert.Empty(fx.Errors);
    }
}
