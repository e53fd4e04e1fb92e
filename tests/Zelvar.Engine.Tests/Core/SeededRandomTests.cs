using Zelvar.Engine;

namespace Zelvar.Engine.Tests.Core;

public class SeededRandomTests
{
    // Every committed picture and every generated sound hangs on these numbers: a change to the
    // generator or to the name hash repaints the art and re-synthesises the whole sound bank.
    [Theory]
    [InlineData(1u, 0x00042021u, 0x04080601u, 0x9DCCA8C5u)]
    [InlineData(0u, 0x510C4619u, 0xE02E553Eu, 0x7BB98F3Au)]           // zero cannot leave xorshift: a fixed seed stands in
    [InlineData(0x9E3779B9u, 0x510C4619u, 0xE02E553Eu, 0x7BB98F3Au)]
    public void A_seed_gives_the_same_numbers_on_every_run(uint seed, uint first, uint second, uint third)
    {
        var r = new SeededRandom(seed);
        Assert.Equal((first, second, third), (r.NextUInt(), r.NextUInt(), r.NextUInt()));
    }

    [Fact]
    public void A_name_seeds_through_a_stable_hash()
    {
        Assert.Equal(0x76E8ADF9u, SeededRandom.StableHash("DoorDown"));
        var r = new SeededRandom("DoorDown");
        Assert.Equal(0x09A03612u, r.NextUInt());
        Assert.Equal(0xE32C45C3u >> 8, (uint)(r.Next() * 16777216f));
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(-3, 4)]
    [InlineData(7, 8)]
    public void Integer_ranges_stay_inside_and_reach_every_value(int lo, int hiExclusive)
    {
        var r = new SeededRandom(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(lo, hiExclusive);
            Assert.InRange(v, lo, hiExclusive - 1);
            seen.Add(v);
        }
        Assert.Equal(hiExclusive - lo, seen.Count);
    }

    [Fact]
    public void Floats_stay_in_their_half_open_ranges()
    {
        var r = new SeededRandom("floats");
        for (int i = 0; i < 5000; i++)
        {
            float u = r.Next(), b = r.Bipolar(), f = r.Range(-2f, 3f);
            Assert.True(u >= 0f && u < 1f, u.ToString());
            Assert.True(b >= -1f && b < 1f, b.ToString());
            Assert.True(f >= -2f && f < 3f, f.ToString());
        }
    }
}
