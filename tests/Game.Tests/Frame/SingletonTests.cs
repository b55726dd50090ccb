/*
 * Checks how a Singleton component is registered, found, initialised and replaced, using
 * CountingSingleton to count OnInitialize calls and EarlyReader to read Instance from Awake. The
 * registration is static and so outlives a single object, which is why several tests destroy the
 * holder, or end a whole GameFixture, and read Instance again. A read that finds nothing gives
 * null and logs a warning, so the exact warning list also shows how many reads failed. Destroyed
 * objects are followed by a stepped frame before Instance is read.
 */
using Engine.Core;
using Game.Frame;

namespace Game.Tests.Frame;

public class SingletonTests
{
    /// <summary>
    /// The null warning carries the full type name with its namespace, the duplicate warning only
    /// the short one.
    /// </summary>
    private const string NullWarning = "[SingletonComponent] Returning null instance for component of type Game.Tests.Frame.CountingSingleton.";
    private const string DuplicateWarning = "[SingletonComponent] Instance already set for type CountingSingleton";

    [Fact]
    public void WithNoObjectEveryReadIsNullAndWarns()
    {
        using var f = new GameFixture();

        Assert.Null(CountingSingleton.Instance);
        Assert.Null(CountingSingleton.Instance);
        f.Run.Step();
        Assert.Null(CountingSingleton.Instance);

        // Three failed reads give three warnings: the message is repeated per read and not held
        // back after the first.
        Assert.Equal([NullWarning, NullWarning, NullWarning], f.Warnings);
        Assert.False(CountingSingleton.Exists);
    }

    [Fact]
    public void DuplicateWarnsOnceStaysAliveAndTakesOverOnlyWhenTheFirstIsDestroyed()
    {
        using var f = new GameFixture();
        CountingSingleton first = new SceneObject("First").AddComponent<CountingSingleton>();
        CountingSingleton second = new SceneObject("Second").AddComponent<CountingSingleton>();
        f.Run.Step(3);

        Assert.Equal([DuplicateWarning], f.Warnings);
        Assert.True(second.IsAlive());
        Assert.Same(first, CountingSingleton.Instance);
        Assert.Equal(1, first.initializeCount);
        // A duplicate is not initialised while it waits; its count goes to 1 only after it has
        // taken over.
        Assert.Equal(0, second.initializeCount);

        EngineObject.Destroy(first.sceneObject);
        f.Run.Step();

        Assert.Same(second, CountingSingleton.Instance);
        Assert.Same(second, CountingSingleton.Instance);
        Assert.Equal(1, second.initializeCount);
        // Still just the duplicate warning from the start, so the takeover itself logs nothing.
        Assert.Single(f.Warnings);
    }

    [Fact]
    public void DestroyingTheDuplicateLeavesTheRegistrationAlone()
    {
        using var f = new GameFixture();
        CountingSingleton first = new SceneObject("First").AddComponent<CountingSingleton>();
        CountingSingleton second = new SceneObject("Second").AddComponent<CountingSingleton>();

        // Removing the object that is not registered must not clear the slot held by the first.
        EngineObject.Destroy(second.sceneObject);
        f.Run.Step();

        Assert.Same(first, CountingSingleton.Instance);
        Assert.Equal(1, first.initializeCount);
    }

    [Fact]
    public void DestroyedInstanceIsNeverReturned()
    {
        using var f = new GameFixture();
        CountingSingleton only = new SceneObject("Only").AddComponent<CountingSingleton>();
        Assert.Same(only, CountingSingleton.Instance);

        EngineObject.Destroy(only.sceneObject);
        f.Run.Step();

        Assert.Null(CountingSingleton.Instance);
        Assert.Equal([NullWarning], f.Warnings);
    }

    [Fact]
    public void AnInstanceFromAnEarlierEngineRunIsNotReturned()
    {
        CountingSingleton old;
        // Disposing the fixture ends the first engine run while the static slot may still refer to
        // its component; the test never destroys that component itself.
        using (new GameFixture())
        {
            old = new SceneObject("Old").AddComponent<CountingSingleton>();
            Assert.Same(old, CountingSingleton.Instance);
        }

        using var f = new GameFixture();
        Assert.Null(CountingSingleton.Instance);
        CountingSingleton fresh = new SceneObject("Fresh").AddComponent<CountingSingleton>();

        // The failed read just before must not stick: a component added later in the same run is
        // still picked up.
        Assert.Same(fresh, CountingSingleton.Instance);
        Assert.Equal([NullWarning], f.Warnings);
    }

    [Fact]
    public void InitialisedOnceWhenFirstReachedThroughItsOwnCreation()
    {
        using var f = new GameFixture();
        CountingSingleton s = new SceneObject("S").AddComponent<CountingSingleton>();
        // No frame has been stepped yet, so initialisation happens within AddComponent on an
        // active object.
        Assert.Equal(1, s.initializeCount);

        _ = CountingSingleton.Instance;
        f.Run.Step(2);
        _ = CountingSingleton.Instance;

        Assert.Equal(1, s.initializeCount);
        Assert.Empty(f.Warnings);
    }

    [Fact]
    public void InitialisedOnceWhenFirstReachedThroughInstanceBeforeItsCreationCall()
    {
        using var f = new GameFixture();
        SceneObject template = SceneObject.CreateTemplate("Group");
        // Reader is added before Manager, so it is child 0 and its Awake asks for Instance before
        // the manager's own turn. The read has to find and initialise the manager, and the
        // manager's later Awake must not do it a second time.
        new SceneObject("Reader", template.transform).AddComponent<EarlyReader>();
        new SceneObject("Manager", template.transform).AddComponent<CountingSingleton>();

        SceneObject copy = EngineObject.Instantiate(template);
        f.Run.Step();

        CountingSingleton manager = copy.transform.GetChild(1).sceneObject.GetComponent<CountingSingleton>()!;
        EarlyReader reader = copy.transform.GetChild(0).sceneObject.GetComponent<EarlyReader>()!;
        Assert.Same(manager, reader.seen);
        Assert.Equal(1, reader.initializeCountWhenSeen);
        Assert.Same(manager, CountingSingleton.Instance);
        Assert.Equal(1, manager.initializeCount);
        Assert.Empty(f.Warnings);
    }

    [Fact]
    public void InactiveObjectsAreNotFound()
    {
        using var f = new GameFixture();
        var holder = new SceneObject("Holder");
        // Switched off before the component is added, so the singleton never sits on an active
        // object.
        holder.SetActive(false);
        holder.AddComponent<CountingSingleton>();

        Assert.Null(CountingSingleton.Instance);
        Assert.Equal([NullWarning], f.Warnings);
    }
}
