using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Storage;
using Game.Content;
using Game.Damage;
using Game.Items;
using Game.Ragdoll;
using Game.UI;
using Game.World;
using Window.Tests.UI;

namespace Window.Tests;

/// <summary>
/// The lightning gun picked in the catalogue (unlocked as a granted reward unlocks it) and placed beside two
/// characters, as a player does, then switched on by its activate action: its bolts reach the characters' limbs,
/// which burn and lose health. The picture is docs/images/lightning.png.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LightningWindowTests
{
    private static readonly float[] CharacterXs = [2.6f, 4.4f];

    private static readonly Vector3 GunPoint = new(0f, 0.4f, 0f);

    private readonly UIWindowFixture window;

    public LightningWindowTests(UIWindowFixture window) => this.window = window;

    [Fact]
    public void ALightningGunSwitchedOnBesideTwoCharactersStrikesTheirLimbs()
    {
        if (!SmokeTests.HasDisplay || !window.Available)
        {
            return;
        }

        var run = new Run();
        string shot = SandboxWindow.RunPlay(window, "lightning", path => Play(run, path));

        Assert.True(run.Placed, "the lightning gun picked in the catalogue was not placed");
        Assert.Equal(CharacterXs.Length, run.Characters);
        Assert.True(run.StruckCharacters == CharacterXs.Length, "bolts reached " + run.StruckCharacters + " characters");
        Assert.True(run.Hurt >= 4, "only " + run.Hurt + " limbs lost health");
        Assert.True(run.Burning >= 2, "only " + run.Burning + " limbs burn");
        Assert.True(File.Exists(shot), "no picture");

        DocImages.Publish((shot, "lightning.png"));

        File.Delete(shot);
    }

    private static IEnumerator Play(Run run, string shot)
    {
        var sandbox = new SandboxWindow();
        ScriptedInputSource input = sandbox.Input;
        try
        {
            // Workers from the catalogue's first cell, placed with the space bar, their limbs' models built.
            foreach (object? step in sandbox.OpenWithWorkers(CharacterXs))
            {
                yield return step;
            }

            // The locked gun's cell, unlocked as a watched rewarded ad leaves it, then selected.
            UIItemDataConfig special = Catalogue.Categories.First(c => c.name == Catalogue.SpecialName);
            ItemData[] cells = [.. special.subCategoryItems.SelectMany(r => r.datas)];
            int cell = Array.FindIndex(cells, d => d.GetTemplate()?.GetComponent<LightningGun>() is not null);
            TemporaryUnlockManager.Shared.UnlockItem(cells[cell].name);
            foreach (object? step in SandboxWindow.PlaceAndSettle(input, Catalogue.SpecialName, cell, GunPoint, 0.8f))
            {
                yield return step;
            }

            LightningGun? gun = EngineObject.FindObjectsOfType<LightningGun>().FirstOrDefault();
            List<RagdollController> characters = [.. EngineObject.FindObjectsOfType<RagdollController>()];
            run.Placed = gun is not null;
            run.Characters = characters.Count;
            if (gun is null)
            {
                yield break;
            }

            // The activate action, through the gun's action panel, as the player runs it.
            foreach (object? step in SandboxWindow.ActOn<ActiveAction>(input, gun.transform.position))
            {
                yield return step;
            }

            foreach (object? step in WindowScenes.Wait(0.35f))
            {
                yield return step;
            }

            run.StruckCharacters = gun.activeBolts
                .Select(b => b.targetTransform.OrNull()?.GetComponent<RagdollBodyPart>()?.RagdollController)
                .Where(c => c is not null).Distinct().Count();
            foreach (object? step in AdsWindowTests.Shoot(shot))
            {
                yield return step;
            }

            List<RagdollBodyPart> limbs = [.. characters.SelectMany(c => c.GetComponentsInChildren<RagdollBodyPart>())];
            run.Hurt = limbs.Count(p => p.currentHealth < p.maxHealth);
            run.Burning = limbs.Count(p => p.firebodyPart);
        }
        finally
        {
            sandbox.Close();
        }

        yield return null;
    }

    private sealed class Run
    {
        public bool Placed { get; set; }

        public int Characters { get; set; }

        public int StruckCharacters { get; set; }

        public int Hurt { get; set; }

        public int Burning { get; set; }
    }
}
