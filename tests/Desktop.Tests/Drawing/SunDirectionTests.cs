using System.Numerics;
using HoleDefence.Desktop.Rendering;

namespace HoleDefence.Desktop.Tests.Drawing;

public class SunDirectionTests
{
    [Theory]
    [InlineData(0f, -2f, 0f, 0f, 1f, 0f)]          // shining down: the sun is straight up
    [InlineData(3f, 0f, -4f, -0.6f, 0f, 0.8f)]      // any length: a unit vector back towards it
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f)]            // no direction at all: straight down, not nothing
    [InlineData(float.NaN, 1f, 0f, 0f, 1f, 0f)]     // nor a broken one
    public void The_way_to_the_sun_is_a_unit_vector_against_its_light(float x, float y, float z, float ex, float ey, float ez)
    {
        var to = SceneDrawer.ToLight(new Vector3(x, y, z));
        Assert.Equal(ex, to.X, 5);
        Assert.Equal(ey, to.Y, 5);
        Assert.Equal(ez, to.Z, 5);
    }
}
