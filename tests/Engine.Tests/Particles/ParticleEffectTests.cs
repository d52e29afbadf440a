/*
 * Runs two preset particle effects through a headless scene host and checks how many particles
 * live, where they are drawn and when the effect ends. Both tests fix the random seed and step the
 * host's clock, so the counts and positions can be compared with simple arithmetic. Positions are
 * read back from the vertices that Draw puts into a DrawList.
 */
using System.Numerics;
using QuorelCode.Engine.Tests.Timing;

namespace QuorelCode.Engine.Tests.Particles;

public class ParticleEffectTests
{
    [Fact]
    public void A_firework_bursts_falls_in_world_space_and_dies_out()
    {
        using var s = new SceneHost();
        var node = s.Root.AddChild("fx");
        // Kept inactive during set-up, so the burst happens on activation with the seed, speed and
        // position already in place.
        node.SetActive(false);
        node.Position = new Vector2(100, 200);
        var fx = node.AddComponent<ParticleEffect>().SetupFirework(Color.Red, sparks: 40);
        fx.SetSeed(7);
        fx.Direction = new FloatRange(90, 90);
        fx.StartSpeed = new FloatRange(100);
        fx.Damping = 0;

        node.SetActive(true);
        Assert.Equal(40, fx.ParticleCount);
        var list = new DrawList();
        fx.Draw(list);
        // Six vertices a particle: two triangles to a quad.
        Assert.Equal(40 * 6, list.VertexCount);
        Assert.Equal(new Vector2(100, 200), Centre(list, 0));

        node.Position = new Vector2(-300, 0);
        s.Host.RunSeconds(0.5);
        list.Clear();
        fx.Draw(list);
        var p = Centre(list, 0);
        Assert.Equal(100, p.X, 1);
        // Height is start + speed·t − g·t²/2: 200 + 100·0.5 − 0.5·g·0.25, within 5 units.
        Assert.InRange(p.Y, 200 + 50 - 0.5 * fx.Gravity * 0.25 - 5, 200 + 50 - 0.5 * fx.Gravity * 0.25 + 5);
        Assert.True(list.Vertices[0].Color.A < 1);

        Time.timeScale = 0;
        s.Host.RunSeconds(5);
        Assert.Equal(40, fx.ParticleCount);
        Time.timeScale = 1;
        s.Host.RunSeconds(1);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive);
    }

    [Fact]
    public void Looping_fireflies_keep_a_steady_swarm_until_stopped()
    {
        using var s = new SceneHost();
        var fx = s.Root.AddChild("fx").AddComponent<ParticleEffect>().SetupFireflies(new Vector2(400, 300), perSecond: 10);
        fx.Burst = 0;
        fx.Lifetime = new FloatRange(2);
        fx.SetSeed(3);

        s.Host.RunSeconds(6);
        Assert.True(fx.IsPlaying);
        // Ten a second living two seconds each settle at about 20.
        Assert.InRange(fx.ParticleCount, 18, 21);

        fx.Stop();
        s.Host.RunSeconds(2.1);
        Assert.False(fx.IsAlive);
    }

    private static Vector2 Centre(DrawList list, int quad)
    {
        var v = list.Vertices;
        // Vertices 0 and 2 are opposite corners, so their mean is the quad's centre.
        return (v[quad * 6].Position + v[quad * 6 + 2].Position) / 2;
    }
}
