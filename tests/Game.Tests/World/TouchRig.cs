using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;

namespace Game.Tests.World;

/// <summary>A fresh game run with a scripted mouse and a main camera at z = -10 looking along +z at the plane z = 0.</summary>
internal sealed class TouchRig : IDisposable
{
    public TouchRig()
    {
        InputModule.Current.Source = Mouse;
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 0f, -10f);
        Camera = cam.AddComponent<Camera>();
    }

    public GameFixture Fx { get; } = new();

    public ScriptedInputSource Mouse { get; } = new();

    public Camera Camera { get; }

    public Vector2 ScreenOf(Vector3 world)
    {
        Vector3 s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void MoveTo(Vector3 world)
    {
        Vector2 s = ScreenOf(world);
        Mouse.MoveTo(s.X, s.Y);
    }

    /// <summary>Points at <paramref name="world"/> and presses the left button (finger 0 touches down there).</summary>
    public void Press(Vector3 world)
    {
        MoveTo(world);
        Mouse.PressLeft();
    }

    /// <summary>A quick tap of finger 0 on <paramref name="world"/>.</summary>
    public void Tap(Vector3 world)
    {
        Press(world);
        Step();
        Mouse.ReleaseLeft();
        Step();
    }

    public void Step(int frames = 1) => Fx.Run.Step(frames);

    public void Dispose() => Fx.Dispose();
}
