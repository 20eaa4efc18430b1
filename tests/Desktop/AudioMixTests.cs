using BrawlLine.Desktop.Audio;

namespace BrawlLine.Tests.Desktop;

public class AudioMixTests
{
    [Theory]
    [InlineData(0.5f, 0.8f, 0.25f, 0.5f, 0.05f)]  // each of the four counts once
    [InlineData(0.5f, 1f, 1f, 3f, 0.5f)]          // a loud source is held to full and then turned down with the rest
    [InlineData(1f, 1f, 1f, float.PositiveInfinity, 0f)]
    [InlineData(0f, 1f, 1f, 1f, 0f)]      // the game's sound switch off
    [InlineData(1f, 1f, 1f, 3f, 1f)]      // a loud source is held to full
    [InlineData(1f, 1f, 1f, -1f, 0f)]
    [InlineData(float.NaN, 1f, 1f, 1f, 0f)]
    public void GainIsListenerTimesMasterTimesChannelTimesSource(float listener, float master, float channel, float source, float expected) =>
        Assert.Equal(expected, RaylibAudioBackend.Gain(listener, master, channel, source), 4);
}
