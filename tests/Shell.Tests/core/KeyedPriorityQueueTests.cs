/*
 * Tests a priority queue that is stored as a binary heap and also finds entries by key. Smaller
 * priorities come first unless a subclass overrides IsHigher, and Keys exposes the heap slots in
 * order, which lets the tests check the repair steps directly. FirstElementChanged has its own
 * rules for each operation, recorded through a small helper. A long random run compares the queue
 * with a plain dictionary.
 */
namespace Shell.Tests.Core;

public class KeyedPriorityQueueTests
{
    sealed class Recorder
    {
        public readonly List<(string? Old, string? New)> Changes = new();
        /// <summary>
        /// Subscribes on construction, so a recorder created after filling a queue sees only later
        /// changes. It also checks that the sender is the queue itself.
        /// </summary>
        public Recorder(KeyedPriorityQueue<int, string, int> q) =>
            q.FirstElementChanged += (sender, e) =>
            {
                Assert.Same(q, sender);
                Changes.Add((e.OldFirstElement, e.NewFirstElement));
            };
    }

    /// <summary>
    /// Uses the priority as key and in the value, so Filled(1, 5) holds "p1" under key 1 and "p5"
    /// under key 5. The numbers must therefore differ.
    /// </summary>
    static KeyedPriorityQueue<int, string, int> Filled(params int[] priorities)
    {
        var q = new KeyedPriorityQueue<int, string, int>();
        foreach (var p in priorities) q.Enqueue(p, "p" + p, p);
        return q;
    }

    [Fact]
    public void A_later_entry_of_equal_priority_rises_above_the_earlier_one()
    {
        var q = new KeyedPriorityQueue<int, string, int>();
        q.Enqueue(1, "A", 5);
        q.Enqueue(2, "B", 3);
        q.Enqueue(3, "C", 3);
        Assert.Equal("C", q.Peek());
        // B and C share priority 3, and C, added last, leaves first. Callers cannot rely on first
        // in, first out among equals.
        Assert.Equal(new string?[] { "C", "B", "A" }, new[] { q.Dequeue(), q.Dequeue(), q.Dequeue() });
        Assert.Null(q.Dequeue());
    }

    [Fact]
    public void Head_changes_are_reported_as_the_operations_define()
    {
        var q = new KeyedPriorityQueue<int, string, int>();
        var r = new Recorder(q);

        q.Enqueue(1, "five", 5);
        q.Enqueue(2, "seven", 7);         // behind the head: nothing
        q.Enqueue(3, "two", 2);           // new head
        Assert.Equal([(null, "five"), ("five", "two")], r.Changes);

        r.Changes.Clear();
        Assert.Equal("two", q.Dequeue()); // dequeue reports no old head
        Assert.Equal([(null, "five")], r.Changes);

        r.Changes.Clear();
        // Key 2 holds "seven" behind the head "five", so the head stays and no event is raised.
        Assert.Equal("seven", q.Remove(2)); // not the head: nothing
        Assert.Empty(r.Changes);
        Assert.Equal("five", q.Remove(1));  // the only entry
        Assert.Equal([("five", null)], r.Changes);

        r.Changes.Clear();
        q.Enqueue(4, "x", 1);               // into an empty queue: (null, x)
        Assert.Equal("x", q.Dequeue());     // became empty: no event for the dequeue
        Assert.Equal([(null, "x")], r.Changes);
    }

    [Theory]
    [InlineData(0)]   // the value type's default
    [InlineData(42)]
    public void Dequeue_reports_the_new_head_even_when_it_equals_the_default(int head)
    {
        var q = new KeyedPriorityQueue<int, int, int>();
        q.Enqueue(1, 99, 1);
        q.Enqueue(2, head, 2);
        var seen = new List<(int Old, int New)>();
        q.FirstElementChanged += (_, e) => seen.Add((e.OldFirstElement, e.NewFirstElement));
        Assert.Equal(99, q.Dequeue());
        // The old value is 0 because a dequeue reports the default of the type, not the 99 that
        // just left.
        Assert.Equal([(0, head)], seen);
    }

    [Fact]
    public void Remove_repairs_upward_when_the_moved_entry_beats_its_new_parent()
    {
        var q = Filled(1, 5, 2, 6, 7, 10, 4);
        Assert.Equal([1, 5, 2, 6, 7, 10, 4], q.Keys);   // slots 1 to 7 in insertion order

        // Key 6 sits in slot 4. The last entry, 4, moves there from slot 7 and meets its parent 5
        // in slot 2. As 4 is smaller, it climbs to slot 2 and 5 drops to slot 4. Repairing only
        // downward would leave 4 below 5.
        Assert.Equal("p6", q.Remove(6));
        Assert.Equal([1, 4, 2, 5, 7, 10], q.Keys);

        var order = new List<string?>();
        while (q.Count > 0) order.Add(q.Dequeue());
        Assert.Equal(["p1", "p2", "p4", "p5", "p7", "p10"], order);
    }

    [Theory]
    [InlineData(4, -1, "p1")]   // any value within the bound: the head comes first in pre-order
    [InlineData(4, 2, "p2")]
    [InlineData(4, 5, null)]    // p5 is beyond the bound
    [InlineData(0, -1, null)]
    public void FindByPriority_searches_within_the_bound(int bound, int only, string? expected)
    {
        var q = Filled(1, 5, 2);
        // A negative number accepts any value. With bound 0 even the head, priority 1, lies
        // outside, so the search finds nothing.
        Assert.Equal(expected, q.FindByPriority(bound, v => only < 0 || v == "p" + only));
    }

    [Fact]
    public void FindByPriority_returns_the_first_match_in_pre_order_not_the_lowest()
    {
        // Slots: 1 -> p1, 2 -> p5, 3 -> p2, 4 -> p6; pre-order visits p1, p5, p6, p2.
        var q = Filled(1, 5, 2, 6);
        // The left branch is searched before the right one, so p5 is met before p2 although p2 has
        // the better priority.
        Assert.Equal("p5", q.FindByPriority(10, v => v != "p1"));
    }

    [Fact]
    public void Operations_on_an_empty_queue_return_the_default()
    {
        var q = new KeyedPriorityQueue<int, string, int>();
        var r = new Recorder(q);
        Assert.Null(q.Dequeue());
        Assert.Null(q.Peek());
        Assert.Null(q.Remove(1));
        Assert.Null(q.FindByPriority(100, _ => true));
        Assert.Empty(q.Keys);
        // No operation on the empty queue raises an event, not even with the default as both
        // values.
        Assert.Empty(r.Changes);
    }

    [Fact]
    public void Clear_leaves_a_queue_that_works_like_a_new_one()
    {
        var q = Filled(3, 1, 2);
        q.Clear();
        Assert.Equal(0, q.Count);
        Assert.Null(q.Peek());
        // Reusing the queue after Clear shows that no old slot or key is left: 8 still rises above
        // 9 and just these two come out.
        q.Enqueue(9, "nine", 9);
        q.Enqueue(8, "eight", 8);
        Assert.Equal(new string?[] { "eight", "nine" }, new[] { q.Dequeue(), q.Dequeue() });
    }

    [Fact]
    public void Random_operations_keep_heap_order_against_a_reference()
    {
        // The fixed seed repeats the same sequence in each run, so a failure can be reproduced.
        var rng = new Random(1234);
        var q = new KeyedPriorityQueue<int, string, long>();
        var reference = new Dictionary<int, long>();
        int nextKey = 0;
        for (int step = 0; step < 20000; step++)
        {
            int op = rng.Next(10);
            // Half of the draws enqueue, three in ten dequeue and two in ten remove by key. An
            // empty reference forces an enqueue, since the other branches need an entry.
            if (op < 5 || reference.Count == 0)
            {
                // Only 200 priorities exist, so ties are frequent.
                long p = rng.Next(200);
                q.Enqueue(nextKey, "k" + nextKey, p);
                reference[nextKey++] = p;
            }
            else if (op < 8)
            {
                long min = reference.Values.Min();
                var v = q.Dequeue()!;
                int key = int.Parse(v[1..]);
                // Compares the priority and not the key, because several entries may share the
                // minimum and any of them is a right answer.
                Assert.Equal(min, reference[key]);
                reference.Remove(key);
            }
            else
            {
                int key = reference.Keys.ElementAt(rng.Next(reference.Count));
                Assert.Equal("k" + key, q.Remove(key));
                reference.Remove(key);
            }
            Assert.Equal(reference.Count, q.Count);
        }
        // Keys come in heap order, so both sides are sorted before comparing.
        Assert.Equal(reference.Keys.Order(), q.Keys.Order());
    }

    sealed class MaxFirst : KeyedPriorityQueue<int, string, int>
    {
        /// <summary>
        /// Turns the order round so that larger numbers win, with equal ones also counted as
        /// higher.
        /// </summary>
        protected override bool IsHigher(int p1, int p2) => p1 >= p2;
    }

    [Fact]
    public void A_subclass_can_change_the_order()
    {
        var q = new MaxFirst();
        // Added as 3, 9, 1, 7, the entries leave as 9, 7, 3, 1, which shows that both insertion
        // and dequeue use the overridden comparison.
        foreach (var p in new[] { 3, 9, 1, 7 }) q.Enqueue(p, "p" + p, p);
        Assert.Equal(new string?[] { "p9", "p7", "p3", "p1" }, new[] { q.Dequeue(), q.Dequeue(), q.Dequeue(), q.Dequeue() });
    }
}
