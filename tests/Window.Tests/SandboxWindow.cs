using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Game.Content;
using Game.Frame;
using Game.UI;
using Game.World;
using Playing;
using Shardwright;
using Window.Tests.UI;

namespace Window.Tests;

/// <summary>
/// The Sandbox opened in the shared window with scripted input, as the window tests of the Sandbox play it: at
/// 1280×720, with the repository's assets, until its opening spawn is in; <see cref="Close"/> empties the scene,
/// removes a sound manager the run made and gives the input back.
/// </summary>
internal sealed class SandboxWindow
{
    private readonly IInputSource? previous = InputModule.Current.Source;
    private readonly bool hadSounds = SoundManager.instance is not null;

    /// <summary>The scripted input the Sandbox reads, its pointer parked on the world at first.</summary>
    public ScriptedInputSource Input { get; } = Park(new ScriptedInputSource());

    /// <summary>Opens the Sandbox; the steps end once its opening spawn is in (or after 600 frames).</summary>
    public IEnumerable<object?> Open()
    {
        foreach (object? step in WindowScenes.FitWindow())
        {
            yield return step;
        }

        InputModule.Current.Source = Input;
        DataPaths.OverrideStreamingAssets(VoxelObjectWindowTests.AssetsFolder());
        GameScenes.Register();
        SceneManager.LoadScene((int)SceneName.Sandbox);
        yield return null;
        yield return null;
        for (int i = 0; i < 600 && (SpawnManager.Instance?.spawnedObj.Count ?? 0) == 0; i++)
        {
            yield return null;
        }

        // A remote configuration kept from an earlier run in this window can switch the start-up native panel on;
        // these runs play the world, so it goes at once instead of covering it. So do the tutorials.
        Game.UI.UIManager.Instance?.HideNativeFull();
        PutTutorialsAway();
    }

    /// <summary>
    /// Closes a tutorial on screen and counts every tutorial as seen for this visit (nothing is stored), so that no
    /// tutorial covers the world of a run that plays it: the first shows at the start, and the blade and gun ones at
    /// the first spawn of their category.
    /// </summary>
    public static void PutTutorialsAway()
    {
        if (Game.UI.TutorialController.Instance is { } tutorials)
        {
            Array.Fill(tutorials.tutInfo, 1);
            tutorials.Close();
        }
    }

    /// <summary>
    /// Opens the Sandbox, clears its opening spawn and places a Worker (the characters' first cell) standing at each
    /// of <paramref name="xs"/>; the steps end once their limbs' breakable models are built (1.5 s after they appear).
    /// </summary>
    public IEnumerable<object?> OpenWithWorkers(params float[] xs)
    {
        foreach (object? step in Open())
        {
            yield return step;
        }

        SpawnManager.Instance!.Clear();
        foreach (object? step in Place(Input, Catalogue.CharactersName, 0, [.. xs.Select(x => new Vector3(x, 1f, 0f))]))
        {
            yield return step;
        }

        foreach (object? step in WindowScenes.Wait(2.5f))
        {
            yield return step;
        }
    }

    /// <summary>
    /// Runs a scripted play in the shared window with a fresh screenshot path in the temporary folder (named after
    /// <paramref name="name"/>), and gives the asset folder back afterwards, whatever the play did; returns the path.
    /// </summary>
    public static string RunPlay(UIWindowFixture window, string name, Func<string, System.Collections.IEnumerator> play)
    {
        string shot = Path.Combine(Path.GetTempPath(), name + "-window-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            window.Run(() => play(shot));
        }
        finally
        {
            DataPaths.OverrideStreamingAssets(null);
        }

        return shot;
    }

    /// <summary>Empties the scene, so the next test in the shared window starts from nothing, and gives the input back.</summary>
    public void Close() => WindowScenes.CleanUp(previous, hadSounds);

    /// <summary>The input layer's screen point (origin bottom left) of a world point.</summary>
    public static Vector2 ScreenOf(Vector3 world) => PlayInput.ScreenOf(world);

    /// <summary>Points at <paramref name="at"/>, then presses and lets go of <paramref name="key"/>, a frame each.</summary>
    public static IEnumerable<object?> Press(ScriptedInputSource input, Key key, Vector2 at) => PlayInput.Press(input, key, at);

    /// <summary>Moves the pointer to a spot of empty world, where it points at nothing that was placed.</summary>
    public static ScriptedInputSource Park(ScriptedInputSource input) => input.MoveTo(1000f, 100f);

    /// <summary>
    /// Opens the catalogue's category named <paramref name="category"/>, selects its cell <paramref name="cell"/>
    /// and puts that item at each of <paramref name="points"/> with the space bar, as a player does; then parks the
    /// pointer.
    /// </summary>
    public static IEnumerable<object?> Place(ScriptedInputSource input, string category, int cell, params Vector3[] points)
    {
        int index = Catalogue.Categories.ToList().FindIndex(c => c.name == category);
        UIItemPanelManager catalogue = UIItemPanelManager.Instance!;
        catalogue.OpenPanel(index);
        yield return null;
        catalogue.OnSelectedItem(index, cell);
        foreach (Vector3 point in points)
        {
            foreach (object? step in Press(input, Key.Space, ScreenOf(point)))
            {
                yield return step;
            }
        }

        Park(input);
    }

    /// <summary>
    /// Puts the item of cell <paramref name="cell"/> of the category named <paramref name="category"/> at
    /// <paramref name="point"/> as <see cref="Place"/> does, then waits <paramref name="seconds"/> of game time for
    /// it to land.
    /// </summary>
    public static IEnumerable<object?> PlaceAndSettle(ScriptedInputSource input, string category, int cell, Vector3 point, float seconds)
    {
        foreach (object? step in Place(input, category, cell, point))
        {
            yield return step;
        }

        foreach (object? step in WindowScenes.Wait(seconds))
        {
            yield return step;
        }
    }

    /// <summary>
    /// Runs the context action of kind <typeparamref name="T"/> of the object at <paramref name="world"/> as a player
    /// does: a tap on the object opens its action panel, a click on that action's button runs it; then parks the
    /// pointer. Without such a button the panel is closed again and nothing runs.
    /// </summary>
    public static IEnumerable<object?> ActOn<T>(ScriptedInputSource input, Vector3 world)
        where T : Game.Damage.ActionItem
    {
        foreach (object? step in Tap(input, ScreenOf(world)))
        {
            yield return step;
        }

        UIActionManager? panel = UIActionManager.instance;
        UIActionButton? button = panel?.actionButton.FirstOrDefault(b => b.sceneObject.activeInHierarchy && b.action?.GetType() == typeof(T));
        if (button is null)
        {
            panel?.HidePanel();
        }
        else
        {
            foreach (object? step in Tap(input, Centre(button)))
            {
                yield return step;
            }
        }

        Park(input);
    }

    /// <summary>A press and a release a frame later without moving, then a frame: a tap of finger 0, or a click on the interface.</summary>
    public static IEnumerable<object?> Tap(ScriptedInputSource input, Vector2 at) => PlayInput.Tap(input, at);

    /// <summary>The screen point (origin bottom left) of the middle of an interface element.</summary>
    public static Vector2 Centre(Component element) => PlayInput.Centre(element);
}
