using System.Numerics;
using Engine.Core;

namespace Engine.Audio;

/// <summary>How a spatial source's volume falls with distance.</summary>
public enum AudioRolloffMode
{
    /// <summary>Full volume up to the minimum distance, then linearly down to silence at the maximum distance.</summary>
    Linear,

    /// <summary>Full volume up to the minimum distance, then minDistance / distance, held from the maximum distance on.</summary>
    Logarithmic,
}

/// <summary>
/// The distance and direction part of a source's sound as the listener hears it, computed by the engine
/// (raylib plays every voice flat; volume and pan are set per voice each frame from these numbers).
/// </summary>
public static class SpatialAudio
{
    /// <summary>The volume factor at a distance.</summary>
    public static float Attenuation(float distance, AudioRolloffMode mode, float minDistance, float maxDistance)
    {
        float min = MathF.Max(minDistance, 0f);
        float max = MathF.Max(maxDistance, min);
        if (distance <= min)
        {
            return 1f;
        }

        if (mode == AudioRolloffMode.Linear)
        {
            return max - min < 1e-6f ? 0f : MathEx.Clamp01((max - distance) / (max - min));
        }

        float d = MathF.Min(distance, max);
        return min <= 0f ? 0f : min / d;
    }

    /// <summary>
    /// The stereo position of a point as heard from a listener: -1 fully left, +1 fully right, 0 ahead, behind,
    /// above or at the listener (the sine of the angle to the listener's right, measured in its own frame).
    /// </summary>
    public static float Pan(Vector3 listenerPosition, Quaternion listenerRotation, Vector3 sourcePosition)
    {
        Vector3 local = Vector3.Transform(sourcePosition - listenerPosition, Quaternion.Inverse(listenerRotation));
        float d = local.Length();
        return d < 1e-4f ? 0f : Math.Clamp(local.X / d, -1f, 1f);
    }

    /// <summary>
    /// Volume factor and pan of a source: the spatial part (distance roll-off and direction) blended with the
    /// flat part (full volume and the source's own stereo pan) by <paramref name="spatialBlend"/> (0 flat, 1 spatial).
    /// </summary>
    public static (float Gain, float Pan) Evaluate(
        Vector3 listenerPosition,
        Quaternion listenerRotation,
        Vector3 sourcePosition,
        float spatialBlend,
        AudioRolloffMode mode,
        float minDistance,
        float maxDistance,
        float panStereo)
    {
        float blend = MathEx.Clamp01(spatialBlend);
        float flatPan = Math.Clamp(panStereo, -1f, 1f);
        if (blend <= 0f)
        {
            return (1f, flatPan);
        }

        float distance = Vector3.Distance(listenerPosition, sourcePosition);
        float gain = Attenuation(distance, mode, minDistance, maxDistance);
        float pan = Pan(listenerPosition, listenerRotation, sourcePosition);
        return (1f + ((gain - 1f) * blend), flatPan + ((pan - flatPan) * blend));
    }
}
