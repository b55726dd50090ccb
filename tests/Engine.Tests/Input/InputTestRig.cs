/*
 * Builds the fixture that the input tests share, wiring a scripted mouse into the input module of
 * a fresh run. Tests script Mouse, call Step, and then read Input, Events or TapPoints. Creating a
 * rig starts a new run, so objects and listeners from an earlier runner do not carry over.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;

namespace Engine.Tests.Input;

/// <summary>A headless run with a scripted mouse, a main camera at z = -10 looking along +z and an event journal.</summary>
internal sealed class InputTestRig
{
    public InputTestRig()
    {
        // The fixed frame time lets tests count time in frames: 30 steps are half a second.
        Run = new HeadlessRunner(1f / 60f);
        Mouse = new ScriptedInputSource();
        // Fetched only after the runner exists, because each runtime has its own input module.
        Input = ModuleCache.Get(static () => new InputModule());
        Input.Source = Mouse;
        Input.WorldRaycast = InputModule.RaycastRendererBounds;
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 0f, -10f);
        Camera = cam.AddComponent<Camera>();
        // These handlers are attached before a test can add its own.
        Input.FingerDown += f => Events.Add("down " + f.Index);
        Input.FingerUp += f => Events.Add("up " + f.Index + (f.Canceled ? " canceled" : string.Empty));
        Input.FingerTap += (f, w) =>
        {
            Events.Add("tap " + f.Index);
            TapPoints.Add(w);
        };
    }

    public HeadlessRunner Run { get; }

    public ScriptedInputSource Mouse { get; }

    public InputModule Input { get; }

    public Camera Camera { get; }

    public List<string> Events { get; } = new();

    public List<Vector3> TapPoints { get; } = new();

    /// <summary>The screen point of a world point.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        Vector3 s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Step(int frames = 1) => Run.Step(frames);
}
