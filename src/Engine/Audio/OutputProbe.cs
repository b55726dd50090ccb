namespace Engine.Audio;

/// <summary>
/// Guesses, without touching the sound library, whether the machine has somewhere to send sound: a sound
/// card or a PulseAudio or PipeWire server. Only Linux is checked; elsewhere the device is simply tried.
/// </summary>
internal static class OutputProbe
{
    public static bool LooksPresent()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }

        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any())
            {
                return true;
            }

            var sockets = new List<string>();
            string? runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtimeDir))
            {
                sockets.Add(Path.Combine(runtimeDir, "pulse", "native"));
                sockets.Add(Path.Combine(runtimeDir, "pipewire-0"));
            }

            sockets.Add("/var/run/pulse/native");
            sockets.Add("/run/pulse/native");
            if (sockets.Any(File.Exists))
            {
                return true;
            }

            // A per-user PulseAudio without a runtime folder keeps its socket under a link in the config folder.
            string config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "pulse");
            if (Directory.Exists(config))
            {
                foreach (string dir in Directory.EnumerateDirectories(config, "*-runtime"))
                {
                    if (File.Exists(Path.Combine(dir, "native")))
                    {
                        return true;
                    }
                }
            }

            return Directory.Exists("/tmp") && Directory.EnumerateDirectories("/tmp", "pulse-*").Any(d => File.Exists(Path.Combine(d, "native")));
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}
