using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Game.Damage;
using Game.Frame;
using Game.Items;
using Game.World;
using Color = Engine.Core.Color;

namespace Game.Content;

/// <summary>
/// The guns of the catalogue ("Items/Pistol", "Items/Rifle", "Items/LightBallGun"), their projectiles
/// ("Projectiles/PistolBullet", "Projectiles/RifleBullet", "Projectiles/LightBall") and the effects of their hits.
/// A gun is a small body on the play plane round its generated model, turned so that its forward is the barrel
/// (a finger aims a gun by its forward), with its grab part, a muzzle that flashes and bangs on every shot, the
/// action manager, the attack action that switches auto-fire, and the remove action. Bullets fly straight and end
/// at their first contact; light balls fall, bounce, grow at every contact and blow up at full size. Both end by
/// themselves after a while, so nothing fired outlives a clear of the world.
/// </summary>
public static class GunTemplates
{
    /// <summary>The sparks and knock of a bullet's hit.</summary>
    public const string BulletImpactPath = "Effects/Guns/BulletImpact";

    /// <summary>The cyan splash of a light ball's contact.</summary>
    public const string LightImpactPath = "Effects/Guns/LightBallImpact";

    /// <summary>Resource path prefix of the projectiles.</summary>
    public const string ProjectilePrefix = "Projectiles/";

    /// <summary>Seconds a bullet that hits nothing flies before it ends.</summary>
    public const float BulletLifetime = 3f;

    /// <summary>Seconds a light ball lives when it does not reach its full size (one at rest grows no more).</summary>
    public const float LightBallLifetime = 8f;

    /// <summary>Shown size of one voxel of the gun models.</summary>
    public const float VoxelSize = 0.075f;

    /// <summary>The three guns, by catalogue name.</summary>
    public static readonly GunKind[] Kinds =
    [
        new("Pistol", 0.35f, 1.2f, 0.15f, "PistolBullet", "Sounds/Gunshot_Pistol.wav", Kick: 3f),
        new("Rifle", 0.1f, 2.5f, 0.08f, "RifleBullet", "Sounds/Gunshot_Rifle.wav", Kick: 2f),
        new("LightBallGun", 0.6f, 1.8f, 0.11f, "LightBall", "Sounds/LightBall_Shot.wav", Kick: 4f),
    ];

    /// <summary>The two bullets: speed (a one-step force on a 0.05 kg body) and damage.</summary>
    public static readonly (string Name, float Speed, float Damage)[] Bullets =
    [
        ("PistolBullet", 150f, 12f),
        ("RifleBullet", 200f, 8f),
    ];

    /// <summary>A light ball's push when it leaves (a one-step force on a 0.3 kg body: 12 m/s).</summary>
    public const float LightBallSpeed = 180f;

    /// <summary>A light ball's damage per contact.</summary>
    public const float LightBallDamage = 4f;

    /// <summary>The blast of a light ball at full size.</summary>
    public static readonly BombTemplates.BlastSettings LightBallBlast = new(2.5f, 900f, 30f, 1f);

    // The models point along +x; turned a quarter about y, their barrel runs along the holder's forward.
    private static readonly Quaternion BarrelForward = MathEx.Euler(0f, -90f, 0f);

    // A gun's root turned so that its forward (its barrel) runs along +x, lying in the play plane.
    private static readonly Quaternion FacingRight = MathEx.Euler(0f, 90f, 0f);

    /// <summary>Registers the hit effects, the projectiles and the guns.</summary>
    public static void Register()
    {
        Resources.RegisterTemplate(BulletImpactPath, () => Impact("BulletImpact", new Color(1f, 0.85f, 0.4f), new Color(1f, 0.45f, 0.1f), "Sounds/Impact_Light.wav"));
        Resources.RegisterTemplate(LightImpactPath, () => Impact("LightBallImpact", Color.white, new Color(0.25f, 0.85f, 1f), null));
        foreach ((string name, float speed, float damage) in Bullets)
        {
            (string n, float s, float d) = (name, speed, damage);
            Resources.RegisterTemplate(ProjectilePrefix + n, () => BuildBullet(n, s, d));
        }

        Resources.RegisterTemplate(ProjectilePrefix + "LightBall", BuildLightBall);
        foreach (GunKind kind in Kinds)
        {
            GunKind k = kind;
            Resources.RegisterTemplate(Catalogue.ItemTemplatePrefix + k.Name, () => BuildGun(k));
        }
    }

    /// <summary>The model file of an item or projectile, in the streaming-assets folder.</summary>
    public static string ModelPath(string name) => Catalogue.ItemTemplatePrefix + name + "/" + name + ".vox";

    private static SceneObject BuildGun(GunKind kind)
    {
        SceneObject root = SceneObject.CreateTemplate(kind.Name);
        root.transform.rotation = FacingRight;
        (_, BoxCollider marker) = ItemBodies.Planar(root, kind.Mass);
        Vector3 size = Vector3.Max(AddLook(root, ModelPath(kind.Name), VoxelSize).Size, new Vector3(0.15f));
        marker.size = size;
        root.AddComponent<BoxCollider>().size = size;

        // The muzzle at the barrel's end, at the barrel's height, facing along it.
        var muzzle = new SceneObject("Muzzle", root.transform);
        muzzle.transform.localPosition = new Vector3(0f, kind.MuzzleHeight, (size.Z * 0.5f) + 0.05f);
        ParticleSystem flash = MuzzleFlash(muzzle);
        AudioSource bang = muzzle.AddComponent<AudioSource>();
        bang.clip = FrameContent.LoadClip(kind.Sound);
        bang.playOnAwake = false;
        bang.spatialBlend = 1f;
        bang.minDistance = 4f;
        bang.maxDistance = 50f;

        Gun gun = root.AddComponent<Gun>();
        gun.fireRate = kind.FireRate;
        gun.bullet = Resources.Load(ProjectilePrefix + kind.Projectile);
        gun.spawnPoint = muzzle.transform;
        gun.firePS = flash;
        gun.shouldKickback = true;
        gun.kickBackForce = kind.Kick;
        gun.onFire.AddPersistentListener(bang.Play);

        // The models lie along the aiming axis already: no correction, but a finger that held a gun with one
        // takes this one's.
        root.AddComponent<ForwardOffset>();
        root.AddComponent<GrabableItem>();
        root.AddComponent<ObjectInstance>();
        root.AddComponent<DestroyAction>().objRoot = root;
        root.AddComponent<AttackAction>().onStateChanged.AddPersistentListener(gun.SetAutoFire);
        DragTuning.AddTo(root, kind.Mass);
        root.AddComponent<ActionManager>().actionParent = root;
        return root;
    }

    private static SceneObject BuildBullet(string name, float speed, float damage)
    {
        SceneObject root = SceneObject.CreateTemplate(name);
        Rigidbody body = Projectile(root, 0.05f, gravity: false);
        root.AddComponent<BoxCollider>().size = new Vector3(0.08f, 0.08f, 0.24f);
        AddLook(root, ModelPath("Bullet"), 0.04f);

        // A glowing streak behind it, so that a shot crossing the screen in a few frames is seen.
        var tracer = new SceneObject("Tracer", root.transform);
        tracer.transform.localPosition = new Vector3(0f, 0f, -0.45f);
        tracer.transform.localScale = new Vector3(0.035f, 0.035f, 0.9f);
        tracer.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Cube;
        tracer.AddComponent<MeshRenderer>().sharedMaterial = new Material(new Color(1f, 0.9f, 0.55f, 0.75f)) { name = "Tracer", unlit = true, transparent = true };

        Bullet bullet = root.AddComponent<Bullet>();
        bullet.speed = speed;
        bullet.damage = damage;
        bullet.rb = body;
        bullet.impactFX = Resources.Load(BulletImpactPath);
        root.AddComponent<AutoDestroy>().delay = BulletLifetime;
        return root;
    }

    private static SceneObject BuildLightBall()
    {
        SceneObject root = SceneObject.CreateTemplate("LightBall");
        Rigidbody body = Projectile(root, 0.3f, gravity: true);
        SphereCollider ball = root.AddComponent<SphereCollider>();
        ball.radius = 0.17f;
        ball.sharedMaterial = new PhysicMaterial("Light Ball") { bounciness = 0.75f, dynamicFriction = 0.2f, bounceCombine = PhysicMaterialCombine.Maximum };
        MeshRenderer? look = AddLook(root, ModelPath("LightBall"), 0.05f).Renderer;

        var glow = new SceneObject("Glow", root.transform);
        Light light = glow.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = new Color(0.4f, 0.85f, 1f);
        light.intensity = 2f;
        light.range = 2.5f;

        Bomb bomb = root.AddComponent<Bomb>();
        bomb.impactMask = Physics.AllLayers;
        bomb.radius = LightBallBlast.Radius;
        bomb.power = LightBallBlast.Power;
        bomb.damage = LightBallBlast.Damage;
        bomb.destructionPower = LightBallBlast.DestructionPower;
        bomb.exploreFX = Resources.Load(BombTemplates.BlastPath);

        LightBallBullet shot = root.AddComponent<LightBallBullet>();
        shot.speed = LightBallSpeed;
        shot.damage = LightBallDamage;
        shot.rb = body;
        shot.bomb = bomb;
        shot.impactFX = Resources.Load(LightImpactPath);
        shot.scaleValue = new Vector3(0.25f);
        shot.maxScale = new Vector3(2f);
        shot.meshRenderer = look;
        shot.color =
        [
            new Material(Color.white) { name = "Light Ball Cyan", unlit = true },
            new Material(new Color(0.85f, 0.7f, 1f)) { name = "Light Ball Violet", unlit = true },
            new Material(new Color(1f, 0.95f, 0.65f)) { name = "Light Ball Gold", unlit = true },
        ];
        root.AddComponent<AutoDestroy>().delay = LightBallLifetime;
        return root;
    }

    // The body of a projectile: light, in the play plane, swept so that a fast one does not pass through a limb.
    private static Rigidbody Projectile(SceneObject root, float mass, bool gravity)
    {
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.mass = mass;
        body.useGravity = gravity;
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        body.constraints = RigidbodyConstraints.FreezePositionZ;
        body.interpolation = RigidbodyInterpolation.Interpolate;
        return body;
    }

    // The model under a "Model" holder that turns its +x onto the root's forward, centred on the root; its box in
    // the root's space (empty when the file cannot be read).
    private static (Vector3 Size, MeshRenderer? Renderer) AddLook(SceneObject root, string path, float scale)
    {
        var model = new SceneObject("Model", root.transform);
        model.transform.localRotation = BarrelForward;
        if (ItemBodies.AddLook(model, path, scale, new Material(Color.white) { name = root.name }) is not { } look)
        {
            return (Vector3.Zero, null);
        }

        return (Vector3.Abs(Vector3.Transform(look.Size, BarrelForward)), look.Renderer);
    }

    // A short star of sparks at the muzzle, played by the gun at each shot.
    private static ParticleSystem MuzzleFlash(SceneObject muzzle)
    {
        ParticleSystem ps = BombTemplates.AddBurst(muzzle, "Muzzle Flash", new BombTemplates.Burst(16, 0.06f, 0.12f, 1f, 4f, 0.15f, 0.35f, new Color(1f, 0.98f, 0.8f), new Color(1f, 0.7f, 0.2f), 0f, 0.05f));
        ps.playOnAwake = false;
        return ps;
    }

    private static SceneObject Impact(string name, Color from, Color to, string? sound)
    {
        SceneObject root = SceneObject.CreateTemplate(name);
        BombTemplates.AddBurst(root, "Sparks", new BombTemplates.Burst(16, 0.15f, 0.35f, 1.5f, 4.5f, 0.05f, 0.12f, from, to, 0.8f, 0.05f));
        if (sound is not null)
        {
            AudioSource knock = root.AddComponent<AudioSource>();
            knock.clip = FrameContent.LoadClip(sound);
            knock.playOnAwake = true;
            knock.spatialBlend = 1f;
            knock.minDistance = 3f;
            knock.maxDistance = 30f;
        }

        root.AddComponent<AutoDestroy>().delay = 1f;
        return root;
    }

    /// <summary>One gun of the catalogue.</summary>
    /// <param name="Name">Template name under "Items/", and the model's folder and file name.</param>
    /// <param name="FireRate">Least seconds between two shots.</param>
    /// <param name="Mass">Mass of the body.</param>
    /// <param name="MuzzleHeight">Height of the barrel above the model's middle.</param>
    /// <param name="Projectile">Template name of its projectile under "Projectiles/".</param>
    /// <param name="Sound">Its shot.</param>
    /// <param name="Kick">Size of the kick's impulse.</param>
    public sealed record GunKind(string Name, float FireRate, float Mass, float MuzzleHeight, string Projectile, string Sound, float Kick);
}
