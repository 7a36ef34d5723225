/*
 * Covers the layer settings without stepping a world: names set on a host's settings are read back
 * through the static LayerMask, and the collision matrix is tried on settings of its own.
 */
using HoleDefence.Engine;

namespace HoleDefence.Engine.Tests.Physics;

public class SettingsTests
{
    [Fact]
    public void Layer_names_and_masks_come_from_the_project_settings()
    {
        var host = new HeadlessHost();
        var settings = host.Context.GetService<PhysicsSettings>();
        settings.SetLayerName(8, "Enemy");
        settings.SetLayerName(9, "Bullet");

        Assert.Equal(8, LayerMask.NameToLayer("Enemy"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nothing"));
        Assert.Equal("Bullet", LayerMask.LayerToName(9));
        Assert.Equal("", LayerMask.LayerToName(20));
        // A name nobody set adds no bit and does not throw: 256 for layer 8 plus 512 for layer 9
        // gives 768.
        Assert.Equal((1 << 8) | (1 << 9), LayerMask.GetMask("Enemy", "Bullet", "Nothing"));
        Assert.True(new LayerMask(1 << 9).Contains(9));
        Assert.False(new LayerMask(1 << 9).Contains(40));
    }

    [Fact]
    public void The_collision_matrix_is_symmetric_and_refuses_layers_out_of_range()
    {
        var settings = new PhysicsSettings();
        settings.IgnoreLayerCollision(3, 7);
        // Set as (3, 7) and read as (7, 3), then cleared the other way round, so both orders must
        // reach the same entry.
        Assert.True(settings.GetIgnoreLayerCollision(7, 3));
        Assert.Equal(0, settings.GetLayerCollisionMask(3) & (1 << 7));
        settings.IgnoreLayerCollision(7, 3, ignore: false);
        Assert.False(settings.GetIgnoreLayerCollision(3, 7));
        // 32 is the first layer past the end, as -1 is the first before the start.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => settings.IgnoreLayerCollision(32, 0));
        Assert.Contains("0 to 31", ex.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.SetLayerName(-1, "x"));
    }
}
