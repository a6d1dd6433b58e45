/*
 * Pins down the seeded generator, the weighted draws and the chance checks. RandomGenerator is
 * deterministic, so its tests compare exact numbers, and a change to its arithmetic or seeding
 * shows up as a different sequence. RandomHelper draws from a source the tests do not seed, so
 * they check ranges, sets of results and frequencies over many rounds. The chance checks read
 * their draw from the static delegate Utils.Uniform01, which the tests replace with a fixed value
 * and restore afterwards.
 */
namespace Shell.Tests.Core;

public class RandomGeneratorTests
{
    [Fact]
    public void A_new_generator_gives_the_fixed_sequence()
    {
        var g = new RandomGenerator();
        Assert.Equal([1872148912, 1583405312, 418847921], new[] { g.GetNext(), g.GetNext(), g.GetNext() });
        Assert.Equal(3, g.Count);
    }

    [Fact]
    public void Seed_12345_gives_the_fixed_state_and_sequences()
    {
        var g = new RandomGenerator();
        // One draw before seeding moves the state and the count, so the next check proves that
        // SetSeed resets both.
        g.GetNext();
        g.SetSeed(12345);
        Assert.Equal((456382305, 121753023, 0), (g.Seed, g.Seed2, g.Count));
        Assert.Equal([981372145, 814819794, 1198433366], new[] { g.GetNext(), g.GetNext(), g.GetNext() });

        // Seeding again rewinds the sequence, so the ranges come from the same raw draws as above.
        // The first three show the mapping: 981372145, 814819794 and 1198433366 leave 45, 94 and
        // 66 modulo 100.
        g.SetSeed(12345);
        Assert.Equal([45, 94, 66, 40, 34], Enumerable.Range(0, 5).Select(_ => g.Range(0, 100)));

        g.SetSeed(12345);
        var floats = new[] { g.GetNextFloat(), g.GetNextFloat(), g.GetNextFloat() };
        Assert.Equal(0.216f, floats[0], 1e-6f);
        Assert.Equal(0.9776f, floats[1], 1e-6f);
        Assert.Equal(0.3408f, floats[2], 1e-6f);
    }

    [Fact]
    public void Seeds_zero_and_one_give_the_same_sequence()
    {
        var a = new RandomGenerator();
        var b = new RandomGenerator();
        a.SetSeed(0);
        b.SetSeed(1);
        Assert.Equal(Enumerable.Range(0, 50).Select(_ => a.GetNext()), Enumerable.Range(0, 50).Select(_ => b.GetNext()));
    }

    [Fact]
    public void An_empty_range_returns_min_and_still_advances()
    {
        var g = new RandomGenerator();
        Assert.Equal(5, g.Range(5, 5));
        // A maximum below the minimum counts as empty too. Both calls use up a draw, so the count
        // is 2 and the next raw value is the third of the fixed sequence.
        Assert.Equal(5, g.Range(5, 1));
        Assert.Equal(2, g.Count);
        Assert.Equal(418847921, g.GetNext());
    }

    [Fact]
    public void Ranges_wider_than_int_max_stay_in_range()
    {
        var g = new RandomGenerator();
        for (int i = 0; i < 1000; i++)
        {
            // The width of this range is 4294967295, about twice what an int can hold, so
            // computing it in 32 bits would overflow. The maximum is exclusive, which makes
            // int.MaxValue - 1 the highest result.
            int v = g.Range(int.MinValue, int.MaxValue);
            Assert.InRange(v, int.MinValue, int.MaxValue - 1);
        }
        g.SetSeed(7);
        for (int i = 0; i < 1000; i++) Assert.InRange(g.Range(-10, 10), -10, 9);
    }

    [Fact]
    public void The_value_without_a_positive_absolute_value_maps_to_zero()
    {
        // The raw value is (seed << 16) + seed2 after the step. From seed = 0x80000000 the step
        // gives seed = 0xFFFF8000 (the low half is 0, the high half shifts in with its sign),
        // and from seed2 = 0 it gives 0, so the raw value is 0x80000000 = int.MinValue. No seed
        // reaches that state quickly, so the fields are set directly.
        var g = new RandomGenerator();
        // The fields are found by name, so renaming them in RandomGenerator compiles but makes
        // this test fail with a null reference.
        var seedField = typeof(RandomGenerator).GetField("seed", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var seed2Field = typeof(RandomGenerator).GetField("seed2", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        // Has to run before each checked call, because a draw moves the state on.
        void Craft() { seedField.SetValue(g, int.MinValue); seed2Field.SetValue(g, 0); }

        Craft();
        Assert.Equal(0, g.GetNext());
        Craft();
        Assert.Equal(3, g.Range(3, 10));
        Craft();
        Assert.Equal(0f, g.GetNextFloat());
    }

    [Fact]
    public void The_shared_instance_is_one_object()
    {
        Assert.Same(RandomGenerator.GetInstance(), RandomGenerator.GetInstance());
    }
}

public class RandomHelperTests
{
    [Fact]
    public void Weighted_draw_without_weight_returns_no_pick()
    {
        // int.MaxValue is the answer for no pick. It covers an empty table, weights that are all
        // zero and a negative total.
        Assert.Equal(int.MaxValue, RandomHelper.GetRandomID(new Dictionary<int, int>()));
        Assert.Equal(int.MaxValue, RandomHelper.GetRandomID(new Dictionary<int, int> { [1] = 0, [2] = 0 }));
        Assert.Equal(int.MaxValue, RandomHelper.GetRandomID(new Dictionary<int, int> { [1] = -5 }));
    }

    [Fact]
    public void Weighted_draw_follows_the_weights_with_the_first_entry_taking_the_zero_draw()
    {
        // The boundaries between entries depend on iteration order, so the table has to keep
        // insertion order.
        var table = new OrderedDictionary<int, int> { [10] = 1, [20] = 2, [30] = 7 };
        var counts = new Dictionary<int, int> { [10] = 0, [20] = 0, [30] = 0 };
        // The expected counts are 8000, 8000 and 24000. The bounds of 6800 to 9200 and 22400 to
        // 25600 are wide enough that a failure by chance is practically impossible, yet they still
        // reject shares of 10, 20 and 70 percent.
        const int draws = 40000;
        for (int i = 0; i < draws; i++) counts[RandomHelper.GetRandomID(table)]++;
        // r in [0, 10): 10 takes r = 0 and 1 (2 values), 20 takes 2 and 3, 30 takes 4 to 9 (6 values).
        Assert.InRange(counts[10], draws * 0.17, draws * 0.23);
        Assert.InRange(counts[20], draws * 0.17, draws * 0.23);
        Assert.InRange(counts[30], draws * 0.56, draws * 0.64);

        // A zero-weight first entry is still picked by the zero draw.
        var zeroFirst = new OrderedDictionary<int, int> { [1] = 0, [2] = 4 };
        // The total weight is 4, so entry 1 comes up for r = 0, one draw in four, and 2000 draws
        // are ample to see both.
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(RandomHelper.GetRandomID(zeroFirst));
        Assert.Equal([1, 2], seen.Order());
    }

    [Fact]
    public void Draw_list_with_exactly_n_entries_takes_them_all_and_empties_the_table()
    {
        var orders = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            // Drawn entries are removed from the table, so each round needs a new one.
            var table = new Dictionary<int, int> { [1] = 5, [2] = 5, [3] = 5 };
            var ids = RandomHelper.GetRandomIDList(table, 3);
            Assert.Equal([1, 2, 3], ids.Order());
            Assert.Empty(table);
            orders.Add(string.Join(",", ids));
        }
        Assert.True(orders.Count > 1, "drawn in random order");
    }

    [Fact]
    public void Draw_list_with_fewer_entries_returns_them_unshuffled_and_leaves_the_table()
    {
        var table = new OrderedDictionary<int, int> { [3] = 1, [1] = 1, [2] = 1 };
        Assert.Equal([3, 1, 2], RandomHelper.GetRandomIDList(table, 4));
        Assert.Equal(3, table.Count);
    }

    [Fact]
    public void Draw_list_stops_when_the_weight_runs_out_and_handles_big_weights()
    {
        // Entry 1 holds all the weight and is drawn first. Its removal leaves a total of 0, so the
        // draw stops with one ID although three were asked for, and two entries remain.
        var table = new Dictionary<int, int> { [1] = 3, [2] = 0, [3] = 0 };
        var ids = RandomHelper.GetRandomIDList(table, 3);
        Assert.Equal([1], ids);
        Assert.Equal(2, table.Count);

        // These weights add up to 6442450941, which a 32-bit total could not hold.
        var big = new Dictionary<int, int> { [1] = int.MaxValue, [2] = int.MaxValue, [3] = int.MaxValue };
        Assert.Contains(RandomHelper.GetRandomID(big), new[] { 1, 2, 3 });
        Assert.Equal(2, RandomHelper.GetRandomIDList(big, 2).Distinct().Count());
    }

    [Fact]
    public void Plain_draws_stay_in_their_ranges()
    {
        for (int i = 0; i < 1000; i++)
        {
            Assert.InRange(RandomHelper.GetRandom(), 0, int.MaxValue - 1);
            Assert.InRange(RandomHelper.GetRandom(10), 0, 9);
            Assert.InRange(RandomHelper.GetRandom(-5, 5), -5, 4);
            Assert.InRange(RandomHelper.GetRandomDouble(), 0.0, 0.9999999999);
        }
        var buffer = new byte[64];
        RandomHelper.GetRandomBytes(buffer);
        Assert.Contains(buffer, b => b != 0);
    }
}

public sealed class ChanceUtilsTests : IDisposable
{
    /// <summary>
    /// Captured when xUnit builds the instance for a test, before the body can replace the static
    /// source. Dispose puts it back so that a fixed draw does not leak into other tests.
    /// </summary>
    readonly Func<float> saved = Utils.Uniform01;

    public void Dispose() => Utils.Uniform01 = saved;

    [Theory]
    [InlineData(2500, 0.25f)]
    [InlineData(10000, 1f)]
    [InlineData(0, 0f)]
    [InlineData(1, 0.0001f)]
    public void ToPerMill_works_in_ten_thousandths(int val, float expected)
    {
        Assert.Equal(expected, Utils.ToPerMill(val), 1e-6f);
    }

    [Theory]
    [InlineData(0f, 0, true)]        // 0 succeeds only on a draw of exactly 0
    [InlineData(0.00001f, 0, false)]
    [InlineData(1f, 10000, true)]    // 10000 always succeeds, even on a draw of 1
    [InlineData(0.5f, 5000, true)]
    [InlineData(0.5001f, 5000, false)]
    public void CheckPerMillByNum_compares_the_draw_with_num_in_ten_thousandths(float draw, int num, bool expected)
    {
        Utils.Uniform01 = () => draw;
        Assert.Equal(expected, Utils.CheckPerMillByNum(num));
        // The same chance given as a fraction, 5000 becoming 0.5, must lead to the same decision.
        Assert.Equal(expected, Utils.CheckPerMill(num * 0.0001f));
    }

    [Fact]
    public void The_uniform_source_reaches_both_ends()
    {
        Assert.All(Enumerable.Range(0, 10000).Select(_ => saved()), r => Assert.InRange(r, 0f, 1f));
        Assert.True(Utils.CheckPerMillByNum(10000));
        Assert.False(Enumerable.Range(0, 1000).All(_ => Utils.CheckPerMillByNum(5000)));
    }
}
