using System.Numerics;
using HoleDefence.Desktop.Rendering;

namespace HoleDefence.Desktop.Tests.Drawing;

public class ViewCullingTests
{
    // a camera at the origin looking along +z, 60° tall, 16:9, clipping at 0.3 and 100
    private static readonly ViewFrustum s_view = ViewFrustum.Of(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, false, 60f, 16f / 9f, 0.3f, 100f);

    [Theory]
    [InlineData(0f, 0f, 10f, 0.1f, true)]     // straight ahead
    [InlineData(0f, 0f, -2f, 1f, false)]      // behind the camera
    [InlineData(0f, 0f, -0.69f, 1f, true)]    // behind, but reaching over the near plane
    [InlineData(0f, 0f, 101.5f, 1f, false)]   // past the far plane
    [InlineData(0f, 0f, 100.9f, 1f, true)]    // its near side inside the far plane
    [InlineData(0f, 6.2f, 10f, 0.5f, true)]   // the top edge at 10 m is 5.77 m up: its rim crosses it
    [InlineData(0f, 7f, 10f, 0.5f, false)]    // wholly above
    [InlineData(-10.2f, 0f, 10f, 0.5f, true)] // the left edge at 10 m is 10.26 m out
    [InlineData(-11.5f, 0f, 10f, 0.5f, false)]
    public void A_sphere_is_skipped_only_when_wholly_outside_one_side(float x, float y, float z, float radius, bool seen)
    {
        Assert.Equal(seen, s_view.Sees(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void A_world_panel_reaches_its_whole_diagonal_at_its_largest_scale()
    {
        // the brawlers' health bar: 140 x 22 reference pixels at a hundredth of a unit each
        var m = Matrix4x4.CreateScale(0.01f) * Matrix4x4.CreateRotationY(0.8f) * Matrix4x4.CreateTranslation(4, 2.5f, 9);
        float reach = UiDrawer.PanelReach(m, new Vector2(140, 22));
        Assert.Equal(MathF.Sqrt(140 * 140 + 22 * 22) * 0.01f, reach, 4);
        // a bar whose centre is just above the view but whose end would show is drawn
        var above = new Vector3(0, 10f * MathF.Tan(MathF.PI / 6f) + 0.6f, 10f);
        Assert.True(s_view.Sees(above, reach));
        Assert.False(s_view.Sees(above + new Vector3(0, 1.5f, 0), reach));
    }
}
