using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Storage;
using Game.Content;
using Game.Frame;
using Game.World;
using Shardwright;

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
    public ScriptedInputSource Input { get; } = new ScriptedInputSource().MoveTo(1000f, 100f);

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
    }

    /// <summary>Empties the scene, so the next test in the shared window starts from nothing, and gives the input back.</summary>
    public void Close() => WindowScenes.CleanUp(previous, hadSounds);

    /// <summary>The input layer's screen point (origin bottom left) of a world point.</summary>
    public static Vector2 ScreenOf(Vector3 world)
    {
        Vector3 p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Points at <paramref name="at"/>, then presses and lets go of <paramref name="key"/>, a frame each.</summary>
    public static IEnumerable<object?> Press(ScriptedInputSource input, Key key, Vector2 at)
    {
        input.MoveTo(at.X, at.Y);
        yield return null;
        input.PressKey(key);
        yield return null;
        input.ReleaseKey(key);
        yield return null;
    }

    /// <summary>Frames until <paramref name="seconds"/> of game time have passed.</summary>
    public static IEnumerable<object?> Wait(float seconds)
    {
        float end = Time.time + seconds;
        while (Time.time < end)
        {
            yield return null;
        }
    }
}
