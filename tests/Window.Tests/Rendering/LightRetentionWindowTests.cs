using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Window.Tests.UI;

namespace Window.Tests.Rendering;

/// <summary>
/// The renderer lets go of the lights of a scene that has gone: with more point lights than the shader takes it
/// chooses the nearest for each mesh, and a choice kept from an earlier frame held a destroyed scene's light, and
/// through it that whole scene, for as long as no later frame needed a choice.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LightRetentionWindowTests
{
    private readonly UIWindowFixture window;

    public LightRetentionWindowTests(UIWindowFixture window) => this.window = window;

    [Fact]
    public void ALightOfADestroyedSceneIsNotKeptByTheRenderer()
    {
        if (!SmokeTests.HasDisplay || !window.Available)
        {
            return;
        }

        WeakReference? lamp = null;
        window.Run(() => Play(w => lamp = w));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.NotNull(lamp);
        Assert.False(lamp!.IsAlive, "the renderer keeps a destroyed scene's light");
    }

    private static IEnumerator Play(Action<WeakReference> keep)
    {
        foreach (object? step in WindowScenes.FitWindow())
        {
            yield return step;
        }

        // A lit cube among six point lights (the shader takes four), drawn a few frames, then the scene goes.
        SceneObject scene = Build(keep);
        for (int i = 0; i < 3; i++)
        {
            yield return null;
        }

        EngineObject.Destroy(scene);
        for (int i = 0; i < 3; i++)
        {
            yield return null;
        }
    }

    // Made in a method of its own, so that no local of the steps holds a light.
    private static SceneObject Build(Action<WeakReference> keep)
    {
        var root = new SceneObject("Lit scene");
        var cam = new SceneObject("Main Camera", root.transform) { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 0f, -6f);
        cam.AddComponent<Camera>();
        SceneObject cube = PrimitiveMeshes.CreatePrimitive(PrimitiveType.Cube, new Material(new Color(0.6f, 0.6f, 0.6f)));
        cube.transform.parent = root.transform;
        for (int i = 0; i < 6; i++)
        {
            var lampObject = new SceneObject("Lamp " + i, root.transform);
            lampObject.transform.position = new Vector3(-2.5f + i, 1f, -1f);
            Light light = lampObject.AddComponent<Light>();
            light.type = LightType.Point;
            light.range = 8f;
            if (i == 0)
            {
                keep(new WeakReference(light));
            }
        }

        return root;
    }
}
