/*
 * Covers the bookkeeping of SpawnManager: what it refuses, what it evicts, where it puts an
 * object, and how its counts follow spawns, deaths, undo, removal and clearing. World builds a
 * small catalogue of three categories with chosen limits inside a known world rectangle. Select
 * then picks the first item of a category, and it must come before Spawn, which places whatever is
 * selected. Tracks are kept in spawn order with the newest last, so tests fetch a fresh object
 * with [^1]. Destroyed objects are checked after the runner has been stepped.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Content;
using Game.Ragdoll;
using Game.UI;
using Game.World;

namespace Game.Tests.World;

public sealed class SpawnTests : IDisposable
{
    private const int Living = TestSpawns.Living;
    private const int Guns = TestSpawns.Guns;
    private const int Free = TestSpawns.Free;
    /// <summary>
    /// The catalogue has only categories 0 to 2, so this index finds no config and falls back to
    /// the default limit.
    /// </summary>
    private const int NoConfig = 5;

    private readonly GameFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// A category is full once its count reaches the limit, so 2 of 2 is limited and a limit of 0
    /// is full from the start. A negative limit means no limit, even with 300 alive. The 99 in the
    /// last rows reaches no config; ten applies there.
    /// </summary>
    public static TheoryData<int, int, int, bool> LimitCases() => new()
    {
        // category, its limit, live count, limited
        { Guns, 0, 0, true },
        { Guns, 2, 1, false },
        { Guns, 2, 2, true },
        { Free, -1, 0, false },
        { Free, -5, 300, false },
        { NoConfig, 99, 9, false },
        { NoConfig, 99, 10, true },
    };

    [Theory]
    [MemberData(nameof(LimitCases))]
    public void A_category_is_limited_at_its_config_limit_or_at_ten_without_a_config(int category, int limit, int count, bool limited)
    {
        SpawnManager spawns = World(livingLimit: 10, gunLimit: category == Guns ? limit : 3, freeLimit: category == Free ? limit : -1);
        // Despite its name, spawnLimit holds the live count per category; writing it directly
        // saves spawning hundreds of objects.
        spawns.spawnLimit[category] = count;
        Assert.Equal(limited, spawns.IsLimited(category));
        Assert.Equal(category == NoConfig ? SpawnManager.DefaultLimit : limit, spawns.GetLimit(category));
    }

    [Fact]
    public void A_full_living_category_refuses_with_its_toast_and_spawns_nothing()
    {
        SpawnManager spawns = World(livingLimit: 0, gunLimit: 3, freeLimit: -1);
        Select(Living);
        spawns.Spawn(new Vector3(1f, 2f, 0f));
        fx.Run.Step(1);

        Assert.Empty(spawns.spawnedObj);
        Assert.Equal("Living is litmited 0/0 !!!", ToastManager.Instance!.current!.text!.text);
        Assert.Equal("0/0", spawns.characterCountText!.text);
        Assert.False(UIItemPanelManager.Instance!.itemPanelRoot!.activeSelf);
    }

    /// <summary>
    /// With a limit of 2, the third, fourth and fifth spawns each go over it and each cost one old
    /// object. All five live until the delay has passed, which is why the count first reads 5.
    /// </summary>
    [Fact]
    public void Three_quick_spawns_into_a_full_category_evict_the_three_oldest_after_three_seconds()
    {
        SpawnManager spawns = World(livingLimit: 10, gunLimit: 2, freeLimit: -1);
        Select(Guns);
        var made = new List<SceneObject>();
        for (int i = 0; i < 5; i++)
        {
            spawns.Spawn(new Vector3(i, 2f, 0f));
            made.Add(spawns.spawnedObj[^1].obj);
        }

        Assert.Equal(5, spawns.GetSpawnCount(Guns));

        // Time stands still at scale 0, and so does the eviction.
        Time.timeScale = 0f;
        // Well over three seconds' worth of frames are played here, so an eviction timed by
        // unscaled time would already have happened.
        fx.Run.Step(400);
        Assert.All(made, o => Assert.True(o.IsAlive()));

        Time.timeScale = 1f;
        // At the 60 steps a second these tests play, this is about 3.3 seconds, just past the
        // delay.
        fx.Run.Step(200);
        Assert.Equal(made.Skip(3), spawns.GetAllItemByCategory(Guns));
        Assert.False(made[0].IsAlive() || made[1].IsAlive() || made[2].IsAlive());
        Assert.Equal(2, spawns.GetSpawnCount(Guns));
    }

    /// <summary>
    /// The marker's half size is kept inside the world: with width 2 and height 2, x is held to -14
    /// to 14 and y to -1 to 19, and z becomes 0. A width of 40 exceeds the world's 30, so the edges
    /// cross at 5 and -5; the tap at -20 then lands on 5 and the one at 8 on -5.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3> ClampCases() => new()
    {
        // tap, marker width (height 2), expected point; the world is x -15 to 15, y -2 to 20
        { new Vector3(15f, 5f, 3f), 2f, new Vector3(14f, 5f, 0f) },
        { new Vector3(-40f, -9f, 0f), 2f, new Vector3(-14f, -1f, 0f) },
        { new Vector3(0f, 50f, 0f), 2f, new Vector3(0f, 19f, 0f) },
        { new Vector3(-20f, 5f, 0f), 40f, new Vector3(5f, 5f, 0f) },
        { new Vector3(8f, 5f, 0f), 40f, new Vector3(-5f, 5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(ClampCases))]
    public void A_size_marker_keeps_the_spawn_inside_the_world_and_goes(Vector3 tap, float width, Vector3 expected)
    {
        SpawnManager spawns = World(livingLimit: 10, gunLimit: 3, freeLimit: -1, markerWidth: width);
        Select(Free);
        spawns.Spawn(tap);
        SceneObject obj = spawns.spawnedObj[^1].obj;
        fx.Run.Step(1);

        Assert.Equal(expected, obj.transform.position);
        // The collider on the root only gives the size and must be gone after the spawn, while the
        // one on the child part is the object's own and stays.
        Assert.Null(obj.GetComponent<BoxCollider>());
        Assert.NotNull(obj.GetComponentInChildren<BoxCollider>());
        Assert.Equal(obj.GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture), obj.GetComponent<SpawnId>()!.ID);
    }

    /// <summary>
    /// The point lies beyond the right wall at 15 and off the z plane, yet neither is corrected,
    /// because clamping depends on the marker.
    /// </summary>
    [Fact]
    public void Without_a_marker_the_point_is_used_as_it_is()
    {
        SpawnManager spawns = World(livingLimit: 10, gunLimit: 3, freeLimit: -1);
        Select(Guns);
        spawns.Spawn(new Vector3(40f, 2f, 1.5f));
        Assert.Equal(new Vector3(40f, 2f, 1.5f), spawns.spawnedObj[^1].obj.transform.position);
    }

    [Fact]
    public void The_living_count_follows_spawns_deaths_undo_and_clear()
    {
        SpawnManager spawns = World(livingLimit: 5, gunLimit: 3, freeLimit: -1);
        Select(Living);
        for (int i = 0; i < 4; i++)
        {
            spawns.Spawn(new Vector3(i, 2f, 0f));
        }

        Assert.Equal("4/5", spawns.characterCountText!.text);

        // A death counts once, however often it is reported; then undo of the dead one does not count again.
        SceneObject newest = spawns.spawnedObj[^1].obj;
        Assert.Same(spawns, RagdollLinks.SpawnTracking);
        // The first report names a child and the second the root. Both must lead to the same
        // tracked object, so the count drops from 4 to 3 just once.
        RagdollLinks.SpawnTracking!.RemoveLimitOnDeath(newest.transform.GetChild(0).sceneObject);
        RagdollLinks.SpawnTracking!.RemoveLimitOnDeath(newest);
        Assert.Equal("3/5", spawns.characterCountText.text);
        spawns.Undo();
        fx.Run.Step(1);
        Assert.False(newest.IsAlive());
        Assert.Equal("3/5", spawns.characterCountText.text);

        // A dead body destroyed by something else and then removed: still one decrement in all.
        SceneObject dead = spawns.spawnedObj[^1].obj;
        spawns.RemoveLimitOnDeath(dead);
        SceneObject.Destroy(dead);
        fx.Run.Step(1);
        // The track outlives its object: the entry is still listed, and OrNull turns the destroyed
        // object into a real null. The undo below must cope with that and remove the entry without
        // lowering the count again.
        Assert.Null(spawns.GetAllItemByCategory(Living)[^1].OrNull());
        spawns.Undo();
        Assert.Equal("2/5", spawns.characterCountText.text);

        // Undo of a living one lowers the count; the death of an object of another category does not.
        spawns.Undo();
        Assert.Equal("1/5", spawns.characterCountText.text);
        Select(Guns);
        spawns.Spawn(Vector3.Zero);
        spawns.RemoveLimitOnDeath(spawns.spawnedObj[^1].obj);
        Assert.Equal("1/5", spawns.characterCountText.text);
        // Only deaths in the living category lower a count, so the gun reported dead is still
        // counted.
        Assert.Equal(1, spawns.GetSpawnCount(Guns));

        spawns.Clear();
        fx.Run.Step(1);
        Assert.Empty(spawns.spawnedObj);
        Assert.Equal("0/5", spawns.characterCountText.text);
        Assert.Equal(0, spawns.GetSpawnCount(Guns));
        Assert.Empty(spawns.GetAllItemByCategory(Living));
    }

    /// <summary>
    /// When the living config is not in the catalogue, livingCategory is -1, and a death report
    /// must not use that as an index. Categories 16 and -3 lie outside the catalogue as well, yet
    /// can be tracked and undone.
    /// </summary>
    [Fact]
    public void Without_a_living_category_deaths_and_odd_categories_do_not_throw()
    {
        SpawnManager spawns = World(livingLimit: 5, gunLimit: 3, freeLimit: -1, livingInCatalogue: false);
        Assert.Equal(-1, spawns.livingCategory);
        spawns.RemoveLimitOnDeath();
        spawns.AddTrack(new SpawnManager.SpawnTrack(16, new SceneObject("Odd")));
        spawns.AddTrack(new SpawnManager.SpawnTrack(-3, new SceneObject("Odder")));
        Assert.Equal(0, spawns.GetSpawnCount(16));
        spawns.Undo();
        spawns.Undo();
        Assert.Empty(spawns.spawnedObj);
    }

    [Fact]
    public void Removing_an_object_untracks_it_and_unlock_keys_have_no_duplicates()
    {
        SpawnManager spawns = World(livingLimit: 5, gunLimit: 3, freeLimit: -1);
        Select(Guns);
        spawns.Spawn(Vector3.Zero);
        spawns.Spawn(Vector3.One);
        SceneObject first = spawns.spawnedObj[0].obj;
        spawns.RemoveInstance(first);
        // Removing the same object again, or null, must change nothing: the count goes from 2 to 1
        // and stays there.
        spawns.RemoveInstance(first);
        spawns.RemoveInstance(null);
        Assert.Single(spawns.spawnedObj);
        Assert.Equal(1, spawns.GetSpawnCount(Guns));

        spawns.AddUnlockItemKey("Tank");
        spawns.AddUnlockItemKey("Tank");
        Assert.Single(spawns.tempDataUnlock);
        Assert.True(spawns.HasUnlockItemKey("Tank"));
        spawns.Clear();
        // Clearing empties the spawned objects but keeps the unlock keys.
        Assert.True(spawns.HasUnlockItemKey("Tank"));
    }

    [Fact]
    public void A_failing_tutorial_is_logged_and_the_spawn_goes_on()
    {
        SpawnManager spawns = World(livingLimit: 5, gunLimit: 3, freeLimit: -1);
        SpawnLinks.TutorialConfig = () => 0;
        // The thrown message carries the argument, so the warning shows both that the exception
        // was caught and that the trigger was called with 2.
        SpawnLinks.TriggerTutorial = n => throw new InvalidOperationException("no tutorial " + n);
        Select(Guns);
        spawns.Spawn(Vector3.Zero);
        Assert.Single(spawns.spawnedObj);
        Assert.Contains(fx.Warnings, w => w.Contains("no tutorial 2", StringComparison.Ordinal));
    }

    /// <summary>
    /// Nothing is selected by the test itself; the manager has to spawn from the selection it
    /// finds, which is in the living category, and do so only once in twelve steps.
    /// </summary>
    [Fact]
    public void The_visit_opens_with_one_spawn_of_the_selection()
    {
        SpawnManager spawns = World(livingLimit: 5, gunLimit: 3, freeLimit: -1, spawnOnStart: true);
        fx.Run.Step(12);
        Assert.Single(spawns.spawnedObj);
        Assert.Equal(Living, spawns.spawnedObj[0].category);
        Assert.Equal("1/5", spawns.characterCountText!.text);
    }

    private void Select(int category) => TestSpawns.Select(fx.Run, category);

    /// <summary>
    /// Spawning on start is off by default, so a test begins with an empty list and its counts come
    /// from its own calls alone. A marker width of 0 gives the free category's crate no marker.
    /// </summary>
    private SpawnManager World(int livingLimit, int gunLimit, int freeLimit, float markerWidth = 0f, bool livingInCatalogue = true, bool spawnOnStart = false) =>
        TestSpawns.Catalogued(fx.Run, livingLimit, gunLimit, freeLimit, markerWidth, livingInCatalogue, spawnOnStart);
}
