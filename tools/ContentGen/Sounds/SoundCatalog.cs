/*
 * Synthesises a fixed table of short clips and hands them to an asset set as WAV bytes. Generate
 * runs the recipes in parallel, normalises and encodes each result, then adds the files in table
 * order. A recipe layers tones and noise bursts into one signal with Mix, shapes it with envelopes
 * and filters, and ends with Fade, or with Loop for the fire. Recipes that use noise build their
 * own generator from a text key, so no random state is shared between threads. Inside a recipe the
 * order of the draws is part of the result: moving one changes the values drawn after it.
 */
using ContentGen.Output;
using ContentGen.Voxels;

namespace ContentGen.Sounds;

/// <summary>
/// Recipes of the game's sound clips. Each is made from seeded noise and tones and normalised so that its
/// loudest sample sits at −1 dBFS.
/// </summary>
public static class SoundCatalog
{
    /// <summary>−1 dBFS as a linear amplitude (10^(−1/20)).</summary>
    public const double PeakLevel = 0.89125093813374556;

    /// <summary>The folder of the clips under the assets folder.</summary>
    public const string Root = "Sounds";

    /// <summary>Every clip by name (the file is the name plus ".wav").</summary>
    public static IReadOnlyList<(string Name, Func<Signal> Make)> All { get; } =
    [
        ("Destruction1", () => Crumble(1, 0.42, 900)),
        ("Destruction2", () => Crumble(2, 0.5, 700)),
        ("Destruction3", () => Crumble(3, 0.38, 1200)),
        ("Destruction4", () => Crumble(4, 0.55, 550)),
        ("Impact_Light", () => Thud(0.22, 170, 80, 0.05, 0.6)),
        ("Impact_Heavy", () => Thud(0.45, 110, 42, 0.12, 1.0)),
        ("Impact_Metal", MetalHit),
        ("Explosion1", () => Explosion(1, 1.4, 2600)),
        ("Explosion2", () => Explosion(2, 1.1, 4200)),
        ("Gunshot_Pistol", () => Gunshot(1, 0.3, 2400, 0.045)),
        ("Gunshot_Rifle", () => Gunshot(2, 0.38, 1700, 0.065)),
        ("LightBall_Shot", LightBallShot),
        ("Lightning_Crackle", LightningCrackle),
        ("Thunder", Thunder),
        ("Fire_Loop", FireLoop),
        ("Spawn", Spawn),
        ("UI_Click", Click),
        ("Fuse", Fuse),
        ("Beep", Beep),
        ("Sword_Whoosh", Whoosh),
        ("Hop", Hop),
        ("Charge", Charge),
        ("Laser_Cut", LaserCut),
        ("Glass_Break", GlassBreak),
        ("Ignite", Ignite),
        ("Magnet_Hum", MagnetHum),
    ];

    /// <summary>The path of a clip.</summary>
    public static string PathOf(string name) => Root + "/" + name + ".wav";

    /// <summary>Makes and adds every clip.</summary>
    public static void Generate(AssetSet assets)
    {
        var made = new byte[All.Count][];
        // Each iteration writes only its own slot, so no lock is needed. Normalising comes after
        // the whole recipe because mixing, drive and envelopes all move the peak.
        Parallel.For(0, All.Count, i => made[i] = WavFile.Encode(All[i].Make().Normalize(PeakLevel)));
        // Adding waits until the parallel loop is done and runs on one thread, so the asset set
        // sees the clips in table order whichever recipe finished first.
        for (int i = 0; i < All.Count; i++)
        {
            assets.Add(PathOf(All[i].Name), made[i]);
        }
    }

    // Voxels breaking: a short thump and a scatter of gritty crunches, each a burst of band-passed noise.
    private static Signal Crumble(int variant, double seconds, double centre)
    {
        // The variant picks the random sequence and also the grain count below, so changing its
        // number alters more than the seed.
        var rng = Rng.For("Destruction" + variant);
        var s = new Signal(seconds);
        s.Mix(Signal.Tone(0.12, 140, 55).Decay(0.035), 0.9);
        // Variant 1 gets 17 grains and variant 4 gets 26.
        int grains = 14 + (variant * 3);
        for (int g = 0; g < grains; g++)
        {
            // Multiplying two draws between 0 and 1 averages 0.25, which crowds the grains towards
            // the start. In a 0.5 s clip they begin before 0.4 s, at 0.1 s on average.
            double at = seconds * 0.8 * rng.NextDouble() * rng.NextDouble();
            double len = rng.Range(0.02, 0.07);
            double f = centre * rng.Range(0.5, 2.2);
            Signal grain = Signal.Noise(len, rng).BandPass(f, 2.5).Decay(len / 3).Fade(0.001, 0.005);
            // Later grains are quieter: the factor falls from 1 at the start to 0.2 at the latest
            // possible time, so it cannot turn negative.
            s.Mix(grain, rng.Range(0.6, 1.4) * (1 - (at / seconds)), at);
        }

        s.Mix(Signal.Noise(seconds, rng).LowPass(1800).Decay(0.06), 0.7);
        return s.Drive(1.6).Fade(0.001, 0.04);
    }

    /// <summary>
    /// A tone sliding from f0 to f1 gives the body and 40 ms of dull noise the contact. The
    /// generator's key contains f0, so two thuds with the same start pitch would use the same
    /// random sequence.
    /// </summary>
    private static Signal Thud(double seconds, double f0, double f1, double tau, double noise)
    {
        var rng = Rng.For("Thud" + f0);
        var s = Signal.Tone(seconds, f0, f1).Decay(tau);
        s.Mix(Signal.Noise(0.04, rng).LowPass(2500).Decay(0.008), noise);
        return s.Drive(1.3).Fade(0.001, 0.03);
    }

    private static Signal MetalHit()
    {
        var rng = Rng.For("MetalHit");
        var s = new Signal(0.6);
        // The partials are not whole multiples of 523 Hz (about 2.27, 3.70 and 5.37 times), which
        // makes the sound ring like metal instead of a musical note. Higher ones are quieter and
        // die sooner, and each sags by 1% in pitch.
        foreach ((double f, double g, double tau) in new[] { (523.0, 1.0, 0.18), (1187.0, 0.6, 0.12), (1933.0, 0.45, 0.08), (2811.0, 0.3, 0.06) })
        {
            s.Mix(Signal.Tone(0.6, f, f * 0.99).Decay(tau), g);
        }

        s.Mix(Signal.Noise(0.03, rng).HighPass(2000).Decay(0.006), 0.8);
        return s.Fade(0.0005, 0.05);
    }

    private static Signal Explosion(int variant, double seconds, double startCutoff)
    {
        var rng = Rng.For("Explosion" + variant);
        // The cutoff drops quickly towards a floor of 150 Hz, turning the blast into a rumble.
        // With a start value of 2600 it is 2750 Hz at first and about 502 Hz after half a second.
        var body = Signal.Noise(seconds, rng).LowPass(t => 150 + (startCutoff * DetMath.Exp(-t * 4))).Decay(0.35);
        var s = new Signal(seconds);
        s.Mix(body, 1.6);
        s.Mix(Signal.Tone(seconds, 70, 28).Decay(0.28), 1.1);
        s.Mix(Signal.Noise(0.05, rng).HighPass(1500).Decay(0.01), 0.9);
        for (int i = 0; i < 25; i++)
        {
            // Debris pops start after the first 50 ms, clear of the opening crack, and end their
            // starts at 80% of the clip, which keeps the gain factor below at 0.2 or more.
            double at = rng.Range(0.05, seconds * 0.8);
            s.Mix(Signal.Noise(0.01, rng).BandPass(rng.Range(800, 3000), 3).Decay(0.003), rng.Range(0.2, 0.6) * (1 - (at / seconds)), at);
        }

        return s.Drive(2.2).Fade(0.002, 0.25);
    }

    private static Signal Gunshot(int variant, double seconds, double snap, double tau)
    {
        var rng = Rng.For("Gunshot" + variant);
        var s = new Signal(seconds);
        // Four layers make the shot: an unfiltered 6 ms click, a crack centred on snap, a low tail
        // whose decay setting is 2.5 times tau (0.1125 for the pistol, 0.1625 for the rifle), and
        // a falling thump.
        s.Mix(Signal.Noise(0.006, rng), 1.0);
        s.Mix(Signal.Noise(seconds, rng).BandPass(snap, 1.2).Decay(tau), 2.2);
        s.Mix(Signal.Noise(seconds, rng).LowPass(600).Decay(tau * 2.5), 1.2);
        s.Mix(Signal.Tone(0.15, 160, 60).Decay(0.03), 0.8);
        return s.Drive(2.5).Fade(0.0005, 0.06);
    }

    private static Signal LightBallShot()
    {
        var s = Signal.Tone(0.3, 1900, 320, Wave.Triangle).Decay(0.1);
        s.Mix(Signal.Tone(0.3, 950, 160).Decay(0.12), 0.6);
        // The loudness wobbles between 0.7 and 1.3 at 38 Hz. The return value is dropped here, so
        // the recipe relies on Envelope changing the signal in place.
        s.Envelope(t => 1 + (0.3 * DetMath.Sin(2 * Math.PI * 38 * t)));
        return s.Fade(0.002, 0.05);
    }

    private static Signal LightningCrackle()
    {
        var rng = Rng.For("Lightning");
        var s = new Signal(0.9);
        for (int i = 0; i < 120; i++)
        {
            double r = rng.NextDouble();
            // Squaring the draw packs the sparks near the start: a draw of 0.5 lands at 0.19 s,
            // not 0.375 s. The latest start is 0.75 s, which keeps the gain factor positive.
            double at = 0.75 * r * r;
            double len = rng.Range(0.002, 0.012);
            s.Mix(Signal.Noise(len, rng).HighPass(1200), rng.Range(0.3, 1.0) * (1 - (at / 0.9)), at);
        }

        // The centre of the hiss slides from 3000 Hz down to 1200 Hz at the end of the 0.9 s.
        s.Mix(Signal.Noise(0.9, rng).BandPass(t => 3000 - (2000 * t), 0.8).Decay(0.25), 0.6);
        s.Mix(Signal.Noise(0.9, rng).LowPass(180).Decay(0.3), 1.4);
        return s.Drive(1.8).Fade(0.001, 0.1);
    }

    private static Signal Thunder()
    {
        var rng = Rng.For("Thunder");
        var s = Signal.Noise(1.6, rng).LowPass(t => 90 + (900 * DetMath.Exp(-t * 5))).Gain(3);
        // Three factors multiply: a linear 30 ms rise that avoids a hard start, an exponential
        // fall, and a slow roll between 0.5 and 1.
        s.Envelope(t => (t < 0.03 ? t / 0.03 : 1) * DetMath.Exp(-t * 1.6) * (0.75 + (0.25 * DetMath.Sin(2 * Math.PI * 3.1 * t))));
        s.Mix(Signal.Noise(0.05, rng).HighPass(900).Decay(0.015), 0.5);
        return s.Drive(1.5).Fade(0.002, 0.3);
    }

    // A seamless three-second fire: a low roar with soft flicker and random crackling pops.
    private static Signal FireLoop()
    {
        var rng = Rng.For("Fire");
        // The extra quarter second matches the length given to Loop below, leaving three seconds
        // of sound. Change the two together.
        const double total = 3.25;
        var s = Signal.Noise(total, rng).LowPass(400).Gain(3.0);
        s.Envelope(t => 0.8 + (0.2 * DetMath.Sin(2 * Math.PI * 1.3 * t)) + (0.1 * DetMath.Sin(2 * Math.PI * 3.7 * t)));
        s.Mix(Signal.Noise(total, rng).BandPass(1400, 0.7), 0.12);
        for (int i = 0; i < 70; i++)
        {
            // Pops start at least 20 ms before the end, so a 6 ms pop always fits whole.
            double at = rng.Range(0, total - 0.02);
            s.Mix(Signal.Noise(0.006, rng).HighPass(1500).Decay(0.0015), rng.Range(0.3, 1.1), at);
        }

        // There is no Fade here, unlike in the other recipes, because a dip to silence would be
        // heard at every repeat.
        return s.Loop(0.25);
    }

    private static Signal Spawn()
    {
        var s = Signal.Tone(0.45, 320, 1300).Envelope(t => DetMath.Exp(-t * 7)).Gain(0.8);
        s.Mix(Signal.Tone(0.45, 640, 2600, Wave.Triangle).Envelope(t => DetMath.Exp(-t * 9)), 0.35);
        // Three short chimes enter 60 ms apart over the rising sweep. The last one ends at 0.38 s,
        // inside the 0.45 s clip.
        foreach ((double at, double f) in new[] { (0.06, 1568.0), (0.12, 2093.0), (0.18, 2637.0) })
        {
            s.Mix(Signal.Tone(0.2, f, f).Decay(0.05), 0.35, at);
        }

        return s.Fade(0.003, 0.08);
    }

    private static Signal Click()
    {
        var rng = Rng.For("Click");
        var s = Signal.Tone(0.08, 2200, 1400).Decay(0.012);
        s.Mix(Signal.Noise(0.004, rng).HighPass(3000), 0.5);
        return s.Fade(0.0005, 0.01);
    }

    private static Signal Fuse()
    {
        var rng = Rng.For("Fuse");
        var s = Signal.Noise(0.8, rng).HighPass(2500).Gain(0.5);
        s.Envelope(t => 0.7 + (0.3 * DetMath.Sin(2 * Math.PI * 9 * t)));
        for (int i = 0; i < 30; i++)
        {
            // Arguments are evaluated left to right, so the noise comes first, then the gain, then
            // the start time. The 0.78 s limit leaves room for the 4 ms spark.
            s.Mix(Signal.Noise(0.004, rng).HighPass(2000), rng.Range(0.4, 1.0), rng.Range(0, 0.78));
        }

        return s.Fade(0.02, 0.05);
    }

    private static Signal Beep()
    {
        var s = Signal.Tone(0.14, 1320, 1320);
        // 3960 Hz is the third harmonic of 1320 Hz, so it brightens the beep without sounding as a
        // second note.
        s.Mix(Signal.Tone(0.14, 3960, 3960), 0.25);
        return s.Envelope(t => DetMath.Exp(-t * 6)).Fade(0.004, 0.02);
    }

    private static Signal Whoosh()
    {
        var rng = Rng.For("Whoosh");
        // Pitch and loudness follow the same half sine: the centre goes from 400 Hz to 3000 Hz at
        // 0.19 s and back. Min holds the phase at π or less, so the sine cannot go negative past
        // the end.
        return Signal.Noise(0.38, rng).BandPass(t => 400 + (2600 * DetMath.Sin(Math.PI * Math.Min(1, t / 0.38))), 1.8)
            .Envelope(t => DetMath.Sin(Math.PI * Math.Min(1, t / 0.38)))
            .Fade(0.005, 0.02);
    }

    private static Signal Hop()
    {
        var s = Signal.Tone(0.36, 180, 520).Envelope(t => DetMath.Exp(-t * 5) * (1 + (0.4 * DetMath.Sin(2 * Math.PI * 24 * t))));
        return s.Fade(0.002, 0.05);
    }

    private static Signal Charge()
    {
        var s = Signal.Tone(0.9, 180, 900, Wave.Saw).LowPass(t => 600 + (3000 * t)).Gain(0.7);
        s.Mix(Signal.Tone(0.9, 360, 1800).Gain(0.3));
        // The charge swells to full level at 0.6 s and then holds, with a 14 Hz tremolo between
        // 0.7 and 1.
        s.Envelope(t => Math.Min(1, t / 0.6) * (0.85 + (0.15 * DetMath.Sin(2 * Math.PI * 14 * t))));
        return s.Fade(0.01, 0.04);
    }

    private static Signal LaserCut()
    {
        var rng = Rng.For("LaserCut");
        var s = Signal.Tone(0.5, 900, 700, Wave.Saw).Gain(0.6);
        // The square wave is 10 Hz above the saw's octave at the start and 10 Hz below it at the
        // end, so the two beat against each other.
        s.Mix(Signal.Tone(0.5, 1810, 1390, Wave.Square).Gain(0.2));
        s.Mix(Signal.Noise(0.5, rng).HighPass(4000), 0.2);
        s.Envelope(t => 0.8 + (0.2 * DetMath.Sin(2 * Math.PI * 60 * t)));
        return s.Drive(1.5).Fade(0.005, 0.08);
    }

    private static Signal GlassBreak()
    {
        var rng = Rng.For("Glass");
        var s = new Signal(0.55);
        s.Mix(Signal.Noise(0.08, rng).HighPass(2500).Decay(0.02), 1.0);
        for (int i = 0; i < 28; i++)
        {
            // Shards crowd towards the start as in Crumble. The latest begins before 0.4 s and
            // lasts 0.12 s, so it fits in the 0.55 s clip.
            double f = rng.Range(2200, 6500), at = 0.4 * rng.NextDouble() * rng.NextDouble();
            s.Mix(Signal.Tone(0.12, f, f * 0.98).Decay(rng.Range(0.01, 0.04)), rng.Range(0.2, 0.5), at);
        }

        return s.Fade(0.0005, 0.05);
    }

    private static Signal Ignite()
    {
        var rng = Rng.For("Ignite");
        var s = Signal.Noise(0.6, rng).LowPass(t => 200 + (1600 * Math.Min(1, t / 0.15))).Gain(2.5);
        // Loudness rises for 0.12 s and then decays. Max keeps the exponential at 1 during the
        // rise, so the two parts meet at full level without a jump.
        s.Envelope(t => Math.Min(1, t / 0.12) * DetMath.Exp(-Math.Max(0, t - 0.12) * 6));
        return s.Drive(1.4).Fade(0.005, 0.08);
    }

    private static Signal MagnetHum()
    {
        var s = Signal.Tone(0.8, 120, 120).Gain(0.6);
        s.Mix(Signal.Tone(0.8, 240, 240, Wave.Triangle), 0.3);
        // The third harmonic drifts up by 2 Hz, so its phase against the two steady tones keeps
        // shifting and the hum does not sound frozen.
        s.Mix(Signal.Tone(0.8, 360, 362), 0.2);
        s.Envelope(t => 0.75 + (0.25 * DetMath.Sin(2 * Math.PI * 5 * t)));
        return s.Fade(0.03, 0.08);
    }
}
