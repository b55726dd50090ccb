using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Animation;

/// <summary>
/// Gathers the values of one or two clips for one frame, blends them, and writes them onto the objects under a root.
/// Objects are found by child path once and kept while they live (a cut-off limb is looked up again, then warned
/// about once). Rotation axes a clip leaves out keep the object's rotation from when it was first animated, because
/// Euler angles read back from a rotation may come out as another, equal triple.
/// </summary>
internal sealed class PoseWriter
{
    private const int PropertyCount = (int)AnimatedProperty.ColorB + 1;

    private readonly Dictionary<string, Slots> byPath = new();
    private readonly Dictionary<string, Transform?> targets = new();
    private readonly Dictionary<Transform, Vector3> restEuler = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> warned = new();

    private sealed class Slots
    {
        public readonly float[] values = new float[PropertyCount];
        public int mask;
    }

    /// <summary>Starts a frame: nothing gathered.</summary>
    public void Begin()
    {
        foreach (Slots s in byPath.Values)
        {
            s.mask = 0;
        }
    }

    /// <summary>
    /// Adds a clip's values at a clip time: a property already gathered moves toward the new value by
    /// <paramref name="weight"/>, a new one takes it whole.
    /// </summary>
    public void Add(AnimationClip clip, float clipTime, float weight)
    {
        foreach (AnimationCurve curve in clip.curves)
        {
            if (!byPath.TryGetValue(curve.path, out Slots? slots))
            {
                slots = new Slots();
                byPath.Add(curve.path, slots);
            }

            int p = (int)curve.property;
            float v = curve.Evaluate(clipTime);
            int bit = 1 << p;
            slots.values[p] = (slots.mask & bit) != 0 ? slots.values[p] + ((v - slots.values[p]) * weight) : v;
            slots.mask |= bit;
        }
    }

    /// <summary>Writes what was gathered onto the objects under <paramref name="root"/>.</summary>
    public void Apply(Transform root)
    {
        foreach ((string path, Slots slots) in byPath)
        {
            if (slots.mask == 0)
            {
                continue;
            }

            Transform? target = Resolve(root, path);
            if (target is not null)
            {
                Write(target, slots);
            }
        }
    }

    /// <summary>Forgets found objects and rest rotations (a new controller, or the object tree changed).</summary>
    public void Forget()
    {
        targets.Clear();
        restEuler.Clear();
        byPath.Clear();
        warned.Clear();
    }

    private Transform? Resolve(Transform root, string path)
    {
        if (targets.TryGetValue(path, out Transform? known) && known is not null && known.IsAlive() && known.IsChildOf(root))
        {
            return known;
        }

        Transform? found = path.Length == 0 ? root : root.Find(path);
        targets[path] = found;
        if (found is null && warned.Add(path))
        {
            Log.Warning("Animator on " + root.sceneObject.name + ": no object at path \"" + path + "\"; its curves are skipped");
        }

        return found;
    }

    private static bool Has(Slots s, AnimatedProperty p) => (s.mask & (1 << (int)p)) != 0;

    private static float Pick(Slots s, AnimatedProperty p, float current) => Has(s, p) ? s.values[(int)p] : current;

    private static bool HasAny(Slots s, AnimatedProperty first) =>
        (s.mask & (0b111 << (int)first)) != 0;

    private void Write(Transform target, Slots s)
    {
        if (HasAny(s, AnimatedProperty.PositionX))
        {
            RectTransform? rect = target.sceneObject.GetComponent<RectTransform>();
            Vector3 lp = target.localPosition;
            if (rect is not null && (Has(s, AnimatedProperty.PositionX) || Has(s, AnimatedProperty.PositionY)))
            {
                Vector2 ap = rect.anchoredPosition;
                rect.anchoredPosition = new Vector2(Pick(s, AnimatedProperty.PositionX, ap.X), Pick(s, AnimatedProperty.PositionY, ap.Y));
                lp = target.localPosition;
                if (Has(s, AnimatedProperty.PositionZ))
                {
                    target.localPosition = lp with { Z = s.values[(int)AnimatedProperty.PositionZ] };
                }
            }
            else
            {
                target.localPosition = new Vector3(
                    Pick(s, AnimatedProperty.PositionX, lp.X),
                    Pick(s, AnimatedProperty.PositionY, lp.Y),
                    Pick(s, AnimatedProperty.PositionZ, lp.Z));
            }
        }

        if (HasAny(s, AnimatedProperty.RotationX))
        {
            if (!restEuler.TryGetValue(target, out Vector3 rest))
            {
                rest = target.localEulerAngles;
                restEuler[target] = rest;
            }

            target.localEulerAngles = new Vector3(
                Pick(s, AnimatedProperty.RotationX, rest.X),
                Pick(s, AnimatedProperty.RotationY, rest.Y),
                Pick(s, AnimatedProperty.RotationZ, rest.Z));
        }

        if (HasAny(s, AnimatedProperty.ScaleX))
        {
            Vector3 ls = target.localScale;
            target.localScale = new Vector3(
                Pick(s, AnimatedProperty.ScaleX, ls.X),
                Pick(s, AnimatedProperty.ScaleY, ls.Y),
                Pick(s, AnimatedProperty.ScaleZ, ls.Z));
        }

        if ((s.mask & (0b1111 << (int)AnimatedProperty.Alpha)) != 0)
        {
            WriteLook(target.sceneObject, s);
        }
    }

    private static void WriteLook(SceneObject obj, Slots s)
    {
        CanvasGroup? group = obj.GetComponent<CanvasGroup>();
        if (group is not null && Has(s, AnimatedProperty.Alpha))
        {
            group.alpha = s.values[(int)AnimatedProperty.Alpha];
        }

        Graphic? graphic = obj.GetComponent<Graphic>();
        if (graphic is null)
        {
            return;
        }

        Color c = graphic.color;
        float a = group is null ? Pick(s, AnimatedProperty.Alpha, c.a) : c.a;
        graphic.color = new Color(
            Pick(s, AnimatedProperty.ColorR, c.r),
            Pick(s, AnimatedProperty.ColorG, c.g),
            Pick(s, AnimatedProperty.ColorB, c.b),
            a);
    }
}
