/*
 * Builds the world the ragdoll tests run in: a GameFixture, the registered templates and a floor.
 * A test creates it with using, calls Spawn and then advances time through Run; Dispose ends the
 * fixture. Characters and Fighters split the skeleton table by its Animated flag and serve as
 * xUnit theory data, so they are static and read the table without a scene.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Content;
using Game.Ragdoll;
using Game.Tests.Content;

namespace Game.Tests.Ragdoll;

/// <summary>A fresh engine with a floor on y = 0 and the character templates registered; spawns characters by folder.</summary>
internal sealed class RagdollScene : IDisposable
{
    private readonly GameFixture fixture;

    public RagdollScene(float frameDelta = 1f / 60f)
    {
        fixture = new GameFixture(frameDelta);
        RagdollTemplates.Register();
        var floor = new SceneObject("Floor") { tag = "Bounds" };
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        // One unit thick around y = −0.5, which puts the top at y = 0; it reaches from x = −40 to
        // 40.
        floor.AddComponent<BoxCollider>().size = new Vector3(80f, 1f, 6f);
    }

    public HeadlessRunner Run => fixture.Run;

    public GameFixture Fixture => fixture;

    /// <summary>The ragdoll characters of the table.</summary>
    public static TheoryData<string> Characters() => [.. Table().Characters.Where(c => !c.Animated).Select(c => c.Folder)];

    /// <summary>The animated fighters of the table.</summary>
    public static TheoryData<string> Fighters() => [.. Table().Characters.Where(c => c.Animated).Select(c => c.Folder)];

    private static CharacterSkeleton Table() => CharacterSkeleton.Parse(File.ReadAllText(AssetFolder.Full(CharacterSkeleton.TablePath)));

    public RagdollController Spawn(string folder, float x = 0f)
    {
        // Stops with the folder's name in the message, where a null template would fail less
        // clearly further on.
        SceneObject template = Resources.Load(Catalogue.CharacterTemplatePrefix + folder) ?? throw new InvalidOperationException("no template " + folder);
        SceneObject so = EngineObject.Instantiate(template, new Vector3(x, 0f, 0f), Quaternion.Identity);
        return so.GetComponent<RagdollController>()!;
    }

    public static Rigidbody Limb(RagdollController r, string name) =>
        r.bodyParts.First(p => p.ObjectName == name).rb!;

    public void Dispose() => fixture.Dispose();
}
