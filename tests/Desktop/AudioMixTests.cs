/*
 * Checks that the gain is the product of its four factors, held between 0 and 1.
 */
using BrawlLine.Desktop.Audio;

namespace BrawlLine.Tests.Desktop;

public class AudioMixTests
{
    /// <summary>
    /// In the third row 1 × 0.8 × 0.5 × 0.5 gives 0.2. A NaN factor must give silence.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 1f, 1f, 0.25f)]
    [InlineData(1f, 0.8f, 0.5f, 0.5f, 0.2f)]
    [InlineData(0f, 1f, 1f, 1f, 0f)]      // the game's sound switch off
    [InlineData(1f, 1f, 1f, 3f, 1f)]      // a loud source is held to full
    [InlineData(1f, 1f, 1f, -1f, 0f)]
    [InlineData(float.NaN, 1f, 1f, 1f, 0f)]
    public void GainIsListenerTimesMasterTimesChannelTimesSource(float listener, float master, float channel, float source, float expected) =>
        Assert.Equal(expected, RaylibAudioBackend.Gain(listener, master, channel, source), 4);
}
