using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Color = Engine.Core.Color;

namespace Game.Items;

/// <summary>
/// A bundle of flickering lines between two points, redrawn every <see cref="updateInterval"/> seconds of game
/// time (so it stands still while the game is paused). It only shows: switching it does nothing and it touches
/// nothing.
/// </summary>
public class Thunderbolt : SpecialItem
{
    /// <summary>One end of the lines.</summary>
    public Transform? pointA;

    /// <summary>The other end of the lines.</summary>
    public Transform? pointB;

    /// <summary>Points along each line.</summary>
    public int segmentCount = 20;

    /// <summary>How far inner points move across a line, at most, along each of two directions.</summary>
    public float noiseAmplitude = 0.5f;

    /// <summary>Number of lines.</summary>
    public int lightningCount = 5;

    /// <summary>Seconds of game time between redraws.</summary>
    public float updateInterval = 0.05f;

    /// <summary>The lines' look.</summary>
    public Material? lightningMaterial;

    /// <summary>Width of every line.</summary>
    public float lineWidth = 0.05f;

    private static readonly Color Gold = new(1f, 0.92156863f, 0.015686275f);

    private readonly List<LineRenderer> lines = [];
    private float timer;
    private Vector3[] scratch = [];

    /// <summary>The lines, in the order they were made.</summary>
    public IReadOnlyList<LineRenderer> Lines => lines;

    /// <summary>Does nothing: the thunderbolt only shows.</summary>
    public override void ActiveItems()
    {
    }

    /// <summary>Does nothing: the thunderbolt only shows.</summary>
    public override void DeActiveItems()
    {
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        CreateLines();

        // Drawn once at once, so that a thunderbolt made while the game is paused shows its lines and not a heap
        // of points at the world's origin.
        if (pointA.IsAlive() && pointB.IsAlive())
        {
            Redraw();
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!pointA.IsAlive() || !pointB.IsAlive())
        {
            return;
        }

        timer += Time.deltaTime;
        if (timer >= updateInterval)
        {
            timer = 0f;
            Redraw();
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy() => RemoveLines();

    private void Redraw()
    {
        foreach (LineRenderer line in lines)
        {
            if (line.IsAlive())
            {
                JaggedLine.Draw(line, pointA!.position, pointB!.position, segmentCount, noiseAmplitude, ref scratch);
            }
        }
    }

    private void CreateLines()
    {
        RemoveLines();
        for (int i = 0; i < lightningCount; i++)
        {
            LineRenderer line = NewLine("LightningLine_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), transform, lightningMaterial, segmentCount, lineWidth);
            line.colorGradient.SetKeys(
                [new GradientColorKey(Color.white, 0f), new GradientColorKey(Gold, 0.5f), new GradientColorKey(Color.white, 1f)],
                [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
            lines.Add(line);
        }
    }

    private void RemoveLines() => DestroyLines(lines);
}
