/*
 * Checks four small components: Test, which logs when two boxes come to touch; PlayerDataManager,
 * which holds unlock records; TextDebug, which collects lines; and AddModel3D, which holds a
 * reference to a ragdoll. The bounds tests move boxes, step a few frames and compare the captured
 * log exactly. The record and text tests call the components directly and need no frames, and the
 * last one copies a template.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.UI;
using Game.Frame;
using Game.Ragdoll;

namespace Game.Tests.Frame;

public class DebugComponentTests
{
    /// <summary>
    /// The two sides are missing in different ways: the first object exists without a collider,
    /// while the second is null altogether.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void BoundsCheckWithAColliderMissingComparesNothingAndWarnsOnce(bool firstHasCollider, bool secondHasCollider)
    {
        using var f = new GameFixture();
        Test check = new SceneObject("Check").AddComponent<Test>();
        check.m_MyObject = Box("A", Vector3.Zero, firstHasCollider);
        check.m_NewObject = secondHasCollider ? Box("B", Vector3.Zero, true) : null;

        f.Run.Step(10);

        Assert.Single(f.Warnings);
        Assert.Empty(f.Infos);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void BoundsCheckLogsTheFirstBoxAtItsStartAndEachTimeTheBoxesComeToTouch()
    {
        using var f = new GameFixture();
        SceneObject a = Box("A", new Vector3(-3f, 0f, 0f), true);
        Test check = new SceneObject("Check").AddComponent<Test>();
        check.m_MyObject = a;
        check.m_NewObject = Box("B", Vector3.Zero, true);

        f.Run.Step(5);
        // The boxes are one unit wide, so a centre at x = -3 gives -3.5 to -2.5. B begins at -0.5,
        // so only the starting line is logged.
        Assert.Equal(["<-3.5, -0.5, -0.5> === <-2.5, 0.5, 0.5>"], f.Infos);

        // Faces that only touch count as intersecting.
        f.ClearLog();
        // A now ends at x = -0.5, exactly where B begins.
        a.transform.position = new Vector3(-1f, 0f, 0f);
        f.Run.Step(5);
        Assert.Equal(["Bounds intersecting", "<-1.5, -0.5, -0.5> === <-0.5, 0.5, 0.5>"], f.Infos);

        // Clearing the log lets the next check see only new lines: moving deeper into contact and
        // then apart must log nothing.
        f.ClearLog();
        a.transform.position = new Vector3(-0.5f, 0f, 0f);
        f.Run.Step(3);
        a.transform.position = new Vector3(-3f, 0f, 0f);
        f.Run.Step(3);
        Assert.Empty(f.Infos);

        // Separation has made the check ready again, so this second contact is logged like the
        // first. The centre (0.5, 0.5, 0) gives corners 0 to 1 in x and y.
        a.transform.position = new Vector3(0.5f, 0.5f, 0f);
        f.Run.Step(3);
        Assert.Equal(["Bounds intersecting", "<0, 0, -0.5> === <1, 1, 0.5>"], f.Infos);
    }

    [Fact]
    public void UnlockRecordsCountMapsAndRememberItems()
    {
        using var f = new GameFixture();
        PlayerDataManager data = new SceneObject("Player Data").AddComponent<PlayerDataManager>();

        Assert.Same(data, PlayerDataManager.Instance);
        // An unknown map counts as 0, and IncreaseUnlockMap returns the count after the increase.
        // Map 4 stays at 0 because each map is counted by itself.
        Assert.Equal(0, data.GetMapUnlockCount(3));
        Assert.Equal(1, data.IncreaseUnlockMap(3));
        Assert.Equal(2, data.IncreaseUnlockMap(3));
        Assert.Equal(0, data.GetMapUnlockCount(4));

        data.UnlockItem("Tank");
        data.UnlockItem("Tank");
        data.UnlockItem(null);
        Assert.True(data.IsItemUnlocked("Tank"));
        Assert.False(data.IsItemUnlocked("Car"));
        Assert.False(data.IsItemUnlocked(null));
        // The repeated name and the null add no entry.
        Assert.Single(data.itemUnlockData);
    }

    [Fact]
    public void TextDebugCollectsLinesAndShowsThemWhenItHasAText()
    {
        using var f = new GameFixture();
        // This one has no Text assigned, so SetText must still collect the line in mess.
        TextDebug hidden = new SceneObject("Collector").AddComponent<TextDebug>();
        hidden.SetText("first");
        var shown = new SceneObject("Shown");
        Text label = shown.AddComponent<Text>();
        TextDebug debug = shown.AddComponent<TextDebug>();
        debug.text = label;

        debug.SetText("one");
        debug.SetText("two");

        // The component added last has taken over as the instance, yet the first keeps its own
        // line.
        Assert.Same(debug, TextDebug.instance);
        Assert.Equal("\nfirst", hidden.mess);
        // Each line is put after a line break, so the text also begins with one.
        Assert.Equal("\none\ntwo", label.text);
    }

    [Fact]
    public void ModelHolderKeepsItsRagdollThroughACopy()
    {
        using var f = new GameFixture();
        SceneObject template = SceneObject.CreateTemplate("Character");
        AddModel3D holder = template.AddComponent<AddModel3D>();
        holder.script = template.AddComponent<RagdollController>();

        SceneObject copy = EngineObject.Instantiate(template);
        f.Run.Step();

        AddModel3D copied = copy.GetComponent<AddModel3D>()!;
        // If the reference weren't redirected, the copy would still hold the template's ragdoll.
        Assert.Same(copy.GetComponent<RagdollController>(), copied.script);
        Assert.Empty(f.Errors);
    }

    private static SceneObject Box(string name, Vector3 position, bool withCollider)
    {
        var go = new SceneObject(name);
        go.transform.position = position;
        if (withCollider)
        {
            go.AddComponent<BoxCollider>();
        }

        return go;
    }
}
