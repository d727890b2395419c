using Orvel28;

namespace Desktop.Tests;

public class DeviceInputTests
{
    [Fact(DisplayName = "The stick presses a direction once per lean: resting near the edge does not repeat it")]
    public void StickLeansPressOnce()
    {
        // x positions of a stick pushed right, wobbling near the threshold, let go, and pushed again.
        float[] path = { 0f, 0.7f, 0.55f, 0.65f, 0.4f, 0.2f, 0.8f, 0f };
        var held = PlayKeys.None;
        int presses = 0;
        foreach (float x in path)
        {
            var now = DeviceInput.StickDirections(x, 0f, held);
            if ((now & ~held & PlayKeys.Right) != 0)
            {
                presses++;
            }
            held = now;
        }
        Assert.Equal(2, presses);
        Assert.Equal(PlayKeys.Up | PlayKeys.Left, DeviceInput.StickDirections(-0.9f, -0.9f, PlayKeys.None));
    }
}
