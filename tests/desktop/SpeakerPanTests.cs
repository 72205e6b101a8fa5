using Gatewatch.Desktop;
using Xunit;

namespace Gatewatch.Tests;

public class SpeakerPanTests
{
    // Raylib sends pan 1 all to the left speaker and 0 all to the right (recorded from its
    // output once); ours runs −1 left to 1 right.
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(-0.5f, 0.75f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(3f, 0f)]
    [InlineData(-3f, 1f)]
    public void A_source_on_the_left_goes_to_the_left_speaker(float ours, float raylib)
        => Assert.Equal(raylib, AudioOutput.RaylibPan(ours), 5);
}
