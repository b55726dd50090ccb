using Engine.Core;
using Engine.Input;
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
}
