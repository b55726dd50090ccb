using System.Collections;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Ads;
using Game.Content;
using Game.UI;
using Game.World;
using Window.Tests.UI;

namespace Window.Tests;

/// <summary>
/// The Tank picked in the catalogue's Vehicles (its cell unlocked as a granted reward unlocks it) and placed beside a
/// Worker, as a player does: it comes ad-locked, rests on the floor on the locked layer, and the HUD floats its unlock
/// button with the ad badge and the countdown over it. The picture is docs/images/ad-locked.png.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed partial class AdLockWindowTests
{
    private static readonly Vector3 TankPoint = new(-6f, 1.5f, 0f);

    private readonly UIWindowFixture window;

    public AdLockWindowTests(UIWindowFixture window) => this.window = window;

    [Fact]
    public void ATankFromTheCatalogueComesLockedUnderItsUnlockButtonAndCountdown()
    {
        if (!SmokeTests.HasDisplay || !window.Available)
        {
            return;
        }

        var run = new Run();
        string shot = SandboxWindow.RunPlay(window, "ad-locked", path => Play(run, path));

        Assert.True(run.Locked, "the placed Tank was not locked");
        Assert.Equal(WorldTemplates.IgnoreLayer, run.Layer);
        Assert.True(run.RestHeight is > -0.8f and < -0.2f, "the locked Tank does not rest on the floor: its bottom is at " + run.RestHeight);
        Assert.Matches(Countdown(), run.Timer);
        Assert.True(run.ButtonOffset < 4f, "the unlock button is " + run.ButtonOffset + " px from its point over the Tank");
        Assert.True(File.Exists(shot), "no picture");

        DocImages.Publish((shot, "ad-locked.png"));

        File.Delete(shot);
    }

    [GeneratedRegex("^[0-5][0-9]:[0-5][0-9]$")]
    private static partial Regex Countdown();

    private static IEnumerator Play(Run run, string shot)
    {
        var sandbox = new SandboxWindow();
        ItemAdsLocked? authored = null;
        TimeToUnlock kept = default;
        try
        {
            foreach (object? step in sandbox.OpenWithWorkers(-2.5f))
            {
                yield return step;
            }

            // The templates are registered once the Sandbox opens.
            UIItemDataConfig vehicles = Catalogue.Categories.First(c => c.name == Catalogue.VehiclesName);
            ItemData[] cells = [.. vehicles.subCategoryItems.SelectMany(r => r.datas)];
            int tank = Array.FindIndex(cells, d => d.GetTemplate()?.GetComponent<ItemAdsLocked>() is not null);
            if (tank < 0)
            {
                yield break;
            }

            authored = cells[tank].GetTemplate()!.GetComponent<ItemAdsLocked>()!;
            kept = authored.timeToUnlock;

            // The count runs on the game time since the app started, and the shared window has run every window
            // test before this one: past the Tank's four minutes the Tank would come unlocked, so it gets a later time.
            float now = Time.time;
            if (now > (int)kept - 120)
            {
                authored.timeToUnlock = Enum.GetValues<TimeToUnlock>().FirstOrDefault(t => (int)t > now + 120, (TimeToUnlock)(int)(now + 200));
            }

            TemporaryUnlockManager.Shared.UnlockItem(cells[tank].name);
            foreach (object? step in SandboxWindow.PlaceAndSettle(sandbox.Input, Catalogue.VehiclesName, tank, TankPoint, 2.5f))
            {
                yield return step;
            }

            SceneObject? placed = SpawnManager.Instance!.spawnedObj.LastOrDefault()?.obj;
            ItemAdsLocked? adLock = placed.IsAlive() ? placed!.GetComponent<ItemAdsLocked>() : null;
            UIItemUnlockButton? button = adLock?.UnlockButton;
            if (adLock is null || button is null)
            {
                yield break;
            }

            run.Locked = adLock.isLocked;
            run.Layer = placed!.layer;
            run.RestHeight = placed.GetComponentsInChildren<BoxCollider>().Where(c => c.enabled).Select(c => c.bounds.min.Y).DefaultIfEmpty(float.NaN).Min();
            run.Timer = button.TimeUnlock;
            Canvas.ForceUpdateCanvases();
            run.ButtonOffset = Vector2.Distance(SandboxWindow.Centre(button), SandboxWindow.ScreenOf(adLock.attachPoint!.position));
            foreach (object? step in AdsWindowTests.Shoot(shot))
            {
                yield return step;
            }
        }
        finally
        {
            if (authored is not null)
            {
                authored.timeToUnlock = kept;
            }

            sandbox.Close();
        }

        yield return null;
    }

    private sealed class Run
    {
        public bool Locked { get; set; }

        public int Layer { get; set; } = -1;

        public float RestHeight { get; set; } = float.NaN;

        public string Timer { get; set; } = string.Empty;

        public float ButtonOffset { get; set; } = float.MaxValue;
    }
}
