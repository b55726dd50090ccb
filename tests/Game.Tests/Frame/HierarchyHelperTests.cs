/*
 * Checks the hierarchy helpers: HandleFindObject, which finds or switches objects by name below a
 * parent, and DestroyAllChildren, which empties a parent. The search and switch tests share the
 * tree from BuildTree, where two objects are called "Target" and one of them sits under an
 * inactive branch, so the result tells which was reached. Tests that destroy objects step a frame
 * before checking, because destruction takes effect at the end of the frame.
 */
using Engine.Core;
using Engine.UI;
using Game.Frame;

namespace Game.Tests.Frame;

public class HierarchyHelperTests
{
    // Root
    //   Branch (inactive)
    //     Target      <- first in depth-first order
    //   Target
    //   Leaf
    private static (SceneObject Root, SceneObject Deep, SceneObject Shallow) BuildTree()
    {
        var root = new SceneObject("Root");
        var branch = new SceneObject("Branch", root.transform);
        var deep = new SceneObject("Target", branch.transform);
        var shallow = new SceneObject("Target", root.transform);
        _ = new SceneObject("Leaf", root.transform);
        // Only Branch itself is switched off. The deep target keeps activeSelf true but isn't
        // active in the hierarchy, and the switching tests rely on that difference.
        branch.SetActive(false);
        return (root, deep, shallow);
    }

    [Fact]
    public void FindObjectInChildSearchesDepthFirstFromTheParentItselfAndSeesInactiveObjects()
    {
        using var f = new GameFixture();
        (SceneObject root, SceneObject deep, _) = BuildTree();

        // The deep target is found first although its branch is inactive. The lines below show
        // that the parent itself can match, that case counts, and that a null parent gives null.
        Assert.Same(deep, HandleFindObject.FindObjectInChild(root.transform, "Target"));
        Assert.Same(root, HandleFindObject.FindObjectInChild(root.transform, "Root"));
        Assert.Null(HandleFindObject.FindObjectInChild(root.transform, "target"));
        Assert.Null(HandleFindObject.FindObjectInChild(root.transform, "Missing"));
        // The cast picks the overload, since a bare null would fit both.
        Assert.Null(HandleFindObject.FindObjectInChild((Transform?)null, "Root"));
    }

    [Fact]
    public void FindObjectInChildSkipsDestroyedObjects()
    {
        using var f = new GameFixture();
        (SceneObject root, SceneObject deep, SceneObject shallow) = BuildTree();

        EngineObject.Destroy(deep);
        // The deep target is only gone once the frame has ended; after that the search moves on to
        // the shallow one.
        f.Run.Step();

        Assert.Same(shallow, HandleFindObject.FindObjectInChild(root.transform, "Target"));
    }

    [Fact]
    public void TheRectangleOverloadSearchesTheSameWay()
    {
        using var f = new GameFixture();
        (SceneObject root, SceneObject deep, _) = BuildTree();
        // The rectangle is added after the tree is built, and a search from it must still reach
        // the children the root already had.
        RectTransform rect = root.AddComponent<RectTransform>();

        Assert.Same(deep, HandleFindObject.FindObjectInChild(rect, "Target"));
        Assert.Null(HandleFindObject.FindObjectInChild((RectTransform?)null, "Target"));
    }

    [Fact]
    public void SetStatusObjectSwitchesOnlyTheMatchingObjectsThatWereActiveAtTheCall()
    {
        using var f = new GameFixture();
        (SceneObject root, SceneObject deep, SceneObject shallow) = BuildTree();
        RectTransform rect = root.AddComponent<RectTransform>();

        HandleFindObject.SetStatusObject(rect, "Target", false);

        Assert.False(shallow.activeSelf);
        // The deep target has the right name, but its inactive branch meant it wasn't active at
        // the call, so its own flag is left alone.
        Assert.True(deep.activeSelf);
        Assert.True(root.activeSelf);
    }

    [Fact]
    public void SetStatusObjectWithoutANameSwitchesTheParentAndEveryActiveDescendant()
    {
        using var f = new GameFixture();
        (SceneObject root, SceneObject deep, SceneObject shallow) = BuildTree();
        // Children keep their order of creation: Branch is 0, the shallow target 1 and Leaf 2.
        SceneObject leaf = root.transform.GetChild(2).sceneObject;
        RectTransform rect = root.AddComponent<RectTransform>();

        // Switching the parent off first must not hide its children from the same call.
        HandleFindObject.SetStatusObject(rect, null, false);

        Assert.False(root.activeSelf);
        Assert.False(shallow.activeSelf);
        Assert.False(leaf.activeSelf);
        // Without a name the rule is the same: what was already hidden by its branch keeps its own
        // flag.
        Assert.True(deep.activeSelf);
    }

    [Fact]
    public void DestroyAllChildrenDestroysEveryDirectChildAtTheEndOfTheFrame()
    {
        using var f = new GameFixture();
        var parent = new SceneObject("Parent");
        // ToArray creates the three children now and once. A lazy Select would make new objects
        // each time it is enumerated.
        var children = new[] { "A", "B", "C" }.Select(n => new SceneObject(n, parent.transform)).ToArray();
        var grandchild = new SceneObject("A1", children[0].transform);

        parent.transform.DestroyAllChildren();
        // The children are only marked so far and still count until the frame ends.
        Assert.Equal(3, parent.transform.childCount);

        f.Run.Step();

        Assert.Equal(0, parent.transform.childCount);
        Assert.All(children, c => Assert.True(c.IsDestroyed));
        // The grandchild isn't a direct child, but it goes with its own parent.
        Assert.True(grandchild.IsDestroyed);
        Assert.True(parent.IsAlive());
    }

    [Fact]
    public void DestroyAllChildrenWithoutChildrenDoesNothing()
    {
        using var f = new GameFixture();
        var lonely = new SceneObject("Lonely");

        lonely.transform.DestroyAllChildren();
        f.Run.Step();

        Assert.True(lonely.IsAlive());
        Assert.Empty(f.Warnings);
        Assert.Empty(f.Errors);
    }
}
