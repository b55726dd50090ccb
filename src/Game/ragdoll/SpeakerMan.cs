using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Tween;
using Game.Frame;
using Game.Items;

namespace Game.Ragdoll;

/// <summary>
/// The speaker character: it keeps one rocket per fire point, parented to itself and hidden until fired. A volley
/// sends every rocket on a jump from its fire point to a point ahead of the character, where it blows up (sparing
/// the character) and hides again, ready for the next volley.
/// </summary>
public class SpeakerMan : AnimatedCharacter
{
    /// <summary>How far ahead of the character the rockets land, in world units.</summary>
    public const float Reach = 20f;

    /// <summary>The rocket's template; loaded from its resource path when unset.</summary>
    public SceneObject? rocket;

    /// <summary>The rockets, one per fire point.</summary>
    public List<SceneObject> listRocket = [];

    /// <summary>Where the rockets leave from.</summary>
    public SceneObject?[] pointFireRocket = [];

    /// <summary>Seconds a rocket flies.</summary>
    public float durationMoveRocket = 3f;

    /// <summary>Kept from the authored data; nothing reads it.</summary>
    public float forceRocker = 1000f;

    /// <summary>Kept from the authored data; nothing reads it.</summary>
    public float localScale = 0.5f;

    /// <summary>Whether the keyboard's debug keys play its animations (off unless a debug setting turns it on).</summary>
    public bool debugKeys;

    private readonly OnceWarning noRocket = new();

    /// <summary>Where a volley lands: on the floor line of the character, <see cref="Reach"/> ahead of the way it faces.</summary>
    public Vector3 AimPoint()
    {
        // The models face −x when unturned, so −x turned by the character's rotation is its way.
        Vector3 ahead = transform.TransformDirection(-Vector3.UnitX);
        ahead = new Vector3(ahead.X, 0f, 0f);
        ahead = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) : -Vector3.UnitX;
        Vector3 p = transform.position;
        return new Vector3(p.X, p.Y, 0f) + (Reach * ahead);
    }

    /// <summary>Fires every rocket from its point toward <see cref="AimPoint"/>.</summary>
    public void FireRocket()
    {
        Vector3 aim = AimPoint();
        int count = Math.Min(listRocket.Count, pointFireRocket.Length);
        for (int i = 0; i < count; i++)
        {
            SceneObject r = listRocket[i];
            if (!r.IsAlive() || !pointFireRocket[i].IsAlive())
            {
                continue;
            }

            Tweens.Kill(r.transform);
            r.transform.position = pointFireRocket[i]!.transform.position;
            r.SetActive(true);
            float height = GameRandom.Range(5f, 10f);
            r.transform.TweenJump(aim, height, 1, durationMoveRocket).SetTarget(r.transform).OnComplete(() => Land(r));
        }
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        base.Awake();
        rocket ??= Resources.Load(ResourcesPath.ROCKET_SPEAKER_ITEM);
        if (!rocket.IsAlive())
        {
            noRocket.Write("SpeakerMan '" + ObjectName + "' found no rocket template at " + ResourcesPath.ROCKET_SPEAKER_ITEM + "; it fires nothing.", this);
            return;
        }

        foreach (SceneObject? _ in pointFireRocket)
        {
            SceneObject copy = Instantiate(rocket!, transform, worldPositionStays: false);
            copy.SetActive(false);
            listRocket.Add(copy);
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!debugKeys)
        {
            return;
        }

        (Key Key, string State)[] keys = [(Key.D, "Die"), (Key.A, "Skill1"), (Key.S, "Skill2"), (Key.W, "Walk"), (Key.I, "Idle")];
        foreach ((Key key, string state) in keys)
        {
            if (Keyboard.WasPressed(key))
            {
                ChangeStateAnim(state);
            }
        }

        if (Keyboard.WasPressed(Key.C))
        {
            FireRocket();
        }
    }

    private void Land(SceneObject r)
    {
        if (!r.IsAlive())
        {
            return;
        }

        if (r.GetComponent<Bomb>() is { } blast)
        {
            // The character's own collider sits on its root, above the animated object this runs on.
            blast.SetIgnore(GetComponentInParent<MyCharacterController>()?.sceneObject ?? sceneObject);
            blast.exploreCount = Math.Max(blast.exploreCount, 1);
            blast.Explore();
        }

        r.SetActive(false);
    }
}
