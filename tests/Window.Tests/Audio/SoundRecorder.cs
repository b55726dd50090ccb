using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Window.Tests.Audio;

/// <summary>
/// Records what this test process plays, through PulseAudio: a silent sink of its own (so that other runs on
/// the same sound server are not heard), this process's playback moved onto it, and <c>parec</c> reading the
/// sink's monitor as raw 16-bit stereo at 44.1 kHz.
/// </summary>
internal sealed class SoundRecorder : IDisposable
{
    public const int Rate = 44100;

    private readonly string moduleId;
    private Process? parec;
    private MemoryStream? captured;
    private Task? reader;

    private SoundRecorder(string sink, string moduleId)
    {
        Sink = sink;
        this.moduleId = moduleId;
    }

    /// <summary>The name of the sink made for this recorder.</summary>
    public string Sink { get; }

    /// <summary>Why nothing can be recorded here (no PulseAudio tools or no server), or null when it can.</summary>
    public static string? WhyUnavailable()
    {
        (int status, string output) = Tool("pactl", "info");
        if (status == -1)
        {
            return "PulseAudio's tools (pactl, parec) are not installed; scripts/setup.sh installs them.";
        }

        if (status != 0)
        {
            return "No PulseAudio server is running (" + output.Trim() + "); scripts/setup.sh starts one.";
        }

        return Tool("parec", "--version").Status == 0 ? null : "parec (pulseaudio-utils) is not installed.";
    }

    /// <summary>Makes the recorder's own sink.</summary>
    public static SoundRecorder Create()
    {
        string sink = "voxel_test_" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "_" + Guid.NewGuid().ToString("N")[..6];
        (int status, string output) = Tool("pactl", "load-module", "module-null-sink", "sink_name=" + sink);
        Assert.True(status == 0, "The recording sink could not be made: " + output);
        return new SoundRecorder(sink, output.Trim());
    }

    /// <summary>Moves every playback stream of this process onto the recorder's sink; returns how many there were.</summary>
    public int RouteThisProcess()
    {
        (int status, string json) = Tool("pactl", "-f", "json", "list", "sink-inputs");
        Assert.True(status == 0, "The playback streams could not be listed: " + json);
        string pid = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        int moved = 0;
        using JsonDocument doc = JsonDocument.Parse(json);
        foreach (JsonElement input in doc.RootElement.EnumerateArray())
        {
            if (input.GetProperty("properties").TryGetProperty("application.process.id", out JsonElement p) && p.GetString() == pid)
            {
                string index = input.GetProperty("index").GetInt32().ToString(CultureInfo.InvariantCulture);
                Assert.Equal(0, Tool("pactl", "move-sink-input", index, Sink).Status);
                moved++;
            }
        }

        return moved;
    }

    /// <summary>Starts recording and returns once sound data arrives.</summary>
    public void Start()
    {
        captured = new MemoryStream();
        parec = Process.Start(new ProcessStartInfo("parec", ["-d", Sink + ".monitor", "--raw", "--format=s16le", "--rate=" + Rate, "--channels=2", "--latency-msec=20"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        Stream output = parec.StandardOutput.BaseStream;
        MemoryStream into = captured;
        reader = Task.Run(() =>
        {
            var buffer = new byte[8192];
            int n;
            while ((n = output.Read(buffer)) > 0)
            {
                lock (into)
                {
                    into.Write(buffer, 0, n);
                }
            }
        });
        var clock = Stopwatch.StartNew();
        while (Length() < 4 * Rate / 50)
        {
            Assert.True(clock.ElapsedMilliseconds < 10_000, "parec recorded nothing: " + (parec.HasExited ? parec.StandardError.ReadToEnd() : "it runs"));
            Thread.Sleep(10);
        }
    }

    /// <summary>
    /// Records on until the recording holds <paramref name="seconds"/> of sound past what it holds now and past the
    /// last thing heard in it. It counts recorded samples, which the sound server makes at its own pace: on a loaded
    /// machine they come late, and a wait by the wall clock would cut off what is still on its way. Gives up after
    /// <paramref name="guard"/> (a sound that never ends), leaving the verdict to the recording.
    /// </summary>
    public void RecordOn(double seconds, TimeSpan guard)
    {
        long from = Length() / 4;
        long more = (long)(seconds * Rate);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < guard)
        {
            Recording now = Snapshot();
            int lastHeard = Array.FindLastIndex(now.BlockLoudness(), b => b > Recording.Silent);
            long after = Math.Max(from, (lastHeard + 1L) * Recording.Block);
            if (now.Left.Length >= after + more)
            {
                return;
            }

            Thread.Sleep(20);
        }
    }

    /// <summary>Ends the recording and returns it.</summary>
    public Recording Stop()
    {
        Process p = parec!;
        p.Kill();
        p.WaitForExit();
        reader!.Wait();
        p.Dispose();
        parec = null;
        return Snapshot();
    }

    public void Dispose()
    {
        if (parec is not null)
        {
            parec.Kill();
            parec.Dispose();
        }

        Tool("pactl", "unload-module", moduleId);
    }

    // What was recorded so far.
    private Recording Snapshot()
    {
        byte[] bytes;
        lock (captured!)
        {
            bytes = captured.ToArray();
        }

        var left = new float[bytes.Length / 4];
        var right = new float[bytes.Length / 4];
        for (int i = 0; i < left.Length; i++)
        {
            left[i] = BitConverter.ToInt16(bytes, i * 4) / 32768f;
            right[i] = BitConverter.ToInt16(bytes, (i * 4) + 2) / 32768f;
        }

        return new Recording(left, right);
    }

    private long Length()
    {
        lock (captured!)
        {
            return captured.Length;
        }
    }

    private static (int Status, string Output) Tool(string name, params string[] args)
    {
        try
        {
            using Process p = Process.Start(new ProcessStartInfo(name, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return (-1, name + " is not installed");
        }
    }
}

/// <summary>A stereo recording, samples from -1 to 1.</summary>
internal sealed record Recording(float[] Left, float[] Right)
{
    /// <summary>Length of one block of <see cref="BlockLoudness"/>: 20 ms.</summary>
    public const int Block = SoundRecorder.Rate / 50;

    /// <summary>The loudness (RMS) below which a block counts as silence.</summary>
    public const double Silent = 0.001;

    /// <summary>Sum of squares of each channel.</summary>
    public (double Left, double Right) Energy => (Left.Sum(s => (double)s * s), Right.Sum(s => (double)s * s));

    /// <summary>The root mean square of both channels, per 20 ms block.</summary>
    public double[] BlockLoudness()
    {
        var blocks = new double[Left.Length / Block];
        for (int b = 0; b < blocks.Length; b++)
        {
            double sum = 0;
            for (int i = b * Block; i < (b + 1) * Block; i++)
            {
                sum += (Left[i] * Left[i]) + (Right[i] * Right[i]);
            }

            blocks[b] = Math.Sqrt(sum / (2 * Block));
        }

        return blocks;
    }
}
