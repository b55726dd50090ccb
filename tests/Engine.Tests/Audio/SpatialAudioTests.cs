/*
 * Checks the arithmetic behind positional sound: gain over distance, stereo pan, the mix of flat
 * and spatial sound, and the conversion to raylib's pan scale. Each test passes plain numbers to a
 * static method and compares the result to four or five decimals. No runner or scene object is
 * created, and the tests share no state.
 */
using System.Numerics;
using Engine.Audio;
using Engine.Core;

namespace Engine.Tests.Audio;

public class SpatialAudioTests
{
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 0f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 5.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 7.75f, 0.25f)]
    [InlineData(AudioRolloffMode.Linear, 10f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 50f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 8f, 0.125f)]
    [InlineData(AudioRolloffMode.Logarithmic, 40f, 0.1f)]
    public void RollOffFallsWithDistanceBetweenTheMinimumAndMaximumDistances(AudioRolloffMode mode, float distance, float gain)
    {
        // With distances 1 and 10, linear gain is (10 - d) / 9, so 7.75 gives 2.25 / 9 = 0.25.
        // Logarithmic gain is 1 / d with d held at 10, so 40 still gives 0.1 and not silence.
        Assert.Equal(gain, SpatialAudio.Attenuation(distance, mode, 1f, 10f), 4);
    }

    [Theory]
    [InlineData(0f, 0f, 5f, 0f)]
    [InlineData(5f, 0f, 0f, 1f)]
    [InlineData(-5f, 0f, 0f, -1f)]
    [InlineData(3f, 0f, 3f, 0.70710678f)]
    [InlineData(-3f, 0f, -3f, -0.70710678f)]
    [InlineData(0f, 4f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void PanIsTheSineOfTheAngleToTheListenersRight(float x, float y, float z, float pan)
    {
        // For (3, 0, 3) the pan is 3 / √18 ≈ 0.7071. A source at the listener's own position has
        // no direction and must give 0, not NaN.
        Assert.Equal(pan, SpatialAudio.Pan(Vector3.Zero, Quaternion.Identity, new Vector3(x, y, z)), 4);
    }

    [Fact]
    public void PanFollowsTheListenersTurn()
    {
        // Turned to look along +x, a source at +x is ahead and one at -z lies to the left... of a listener
        // whose right is now -z.
        Quaternion facingRight = MathEx.Euler(0f, 90f, 0f);
        Assert.Equal(0f, SpatialAudio.Pan(Vector3.Zero, facingRight, new Vector3(5f, 0f, 0f)), 4);
        Assert.Equal(1f, SpatialAudio.Pan(Vector3.Zero, facingRight, new Vector3(0f, 0f, -5f)), 4);
    }

    [Theory]
    [InlineData(0f, 1f, -0.5f)]
    [InlineData(1f, 0.5f, 1f)]
    [InlineData(0.5f, 0.75f, 0.25f)]
    public void SpatialBlendMixesTheFlatAndSpatialParts(float blend, float gain, float pan)
    {
        // A source 5.5 units to the right: half volume by linear roll-off (1..10), fully right; flat pan -0.5.
        (float g, float p) = SpatialAudio.Evaluate(Vector3.Zero, Quaternion.Identity, new Vector3(5.5f, 0f, 0f), blend, AudioRolloffMode.Linear, 1f, 10f, -0.5f);
        // Gain and pan are each interpolated from flat to spatial: blend 0.5 gives 1 + (0.5 - 1) *
        // 0.5 = 0.75 and -0.5 + (1 + 0.5) * 0.5 = 0.25.
        Assert.Equal(gain, g, 4);
        Assert.Equal(pan, p, 4);
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]
    public void RaylibsPanScaleRunsFromLeftAtOneToRightAtZero(float pan, float raylib)
    {
        // The mapping is (1 - pan) / 2, which flips the direction as well as the range.
        Assert.Equal(raylib, AudioSystem.RaylibPan(pan), 5);
    }
}
