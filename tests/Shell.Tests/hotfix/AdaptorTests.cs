/*
 * Checks the adaptors through which objects of script classes serve as host enumerators,
 * enumerables and protocol buffer messages. The text in Source goes to kit.Start, which returns a
 * domain; tests create instances of its types and either wrap them in an adaptor directly or
 * obtain one from domain.ToHost. Reading script fields such as Moves, Disposed and Value by
 * reflection then shows which calls reached the script object. The lookup tests use the domain's
 * MethodLookups counter to prove that a method is searched for only once.
 */
using System.Collections;
using Engine.Scripting;
using Google.Protobuf;

namespace Shell.Tests.Hotfix;

public class AdaptorTests
{
    /// <summary>
    /// TwoSteps answers true twice, so a full run makes three MoveNext calls. Score writes tag byte
    /// 8, which is field number 1 shifted left by three bits with wire type 0 (varint). Foo has its
    /// message methods only as explicit interface members and Bare has none, which gives the two
    /// forms of the missing-method error.
    /// </summary>
    const string Source = """
        using System;
        using System.Collections;
        using System.Collections.Generic;
        using Google.Protobuf;

        // Offers the enumerator members by name without implementing the interface.
        public class TwoSteps
        {
            public int Moves, Disposed;
            public bool MoveNext() => ++Moves <= 2;
            public object get_Current() => null;
            public void Dispose() => Disposed++;
        }

        public class ExplicitSteps : IEnumerator, IDisposable
        {
            public int Disposed;
            object IEnumerator.Current => "explicit";
            public bool MoveNext() => true;
            public void Reset() { }
            void IDisposable.Dispose() => Disposed++;
        }

        public class NoMoves { public override string ToString() => "no moves here"; }

        // A message with the codec methods by name: one int32 field number 1.
        public class Score
        {
            public int Value;
            public void MergeFrom(CodedInputStream input)
            {
                uint tag;
                while ((tag = input.ReadTag()) != 0)
                    if (tag == 8) Value = input.ReadInt32(); else input.SkipLastField();
            }
            public void WriteTo(CodedOutputStream output)
            {
                if (Value != 0) { output.WriteRawTag(8); output.WriteInt32(Value); }
            }
            public int CalculateSize() => Value != 0 ? 1 + CodedOutputStream.ComputeInt32Size(Value) : 0;
        }

        public class Foo : IMessage
        {
            void IMessage.MergeFrom(CodedInputStream input) { }
            void IMessage.WriteTo(CodedOutputStream output) { }
            int IMessage.CalculateSize() => 0;
            Google.Protobuf.Reflection.MessageDescriptor IMessage.Descriptor => null;
        }

        public class Bare { }

        public class Bag
        {
            public IEnumerator GetEnumerator() => new List<object> { 1, "two" }.GetEnumerator();
        }

        public class Lazy
        {
            public TwoSteps GetEnumerator() => new TwoSteps();
        }
        """;

    [Fact]
    public void A_script_routine_offering_MoveNext_by_name_runs_two_frames_then_ends()
    {
        using var kit = new HotfixKit();
        var domain = kit.Start(Source);
        var steps = domain.GetType("TwoSteps")!.CreateInstance();
        var moves = steps.GetType().GetField("Moves")!;

        var routine = kit.Manager.DoCoroutine(steps);
        Assert.Equal(1, moves.GetValue(steps));       // first step inside the start
        kit.Host.Frames(1);
        Assert.False(routine.IsDone);
        kit.Host.Frames(1);
        Assert.True(routine.IsDone);
        // Two calls answered true and the third answered false, which is what ended the routine in
        // the second frame.
        Assert.Equal(3, moves.GetValue(steps));
    }

    [Fact]
    public void EndCoroutine_stops_a_script_routine_started_by_object()
    {
        using var kit = new HotfixKit();
        var domain = kit.Start(Source);
        var steps = domain.GetType("TwoSteps")!.CreateInstance();
        var routine = kit.Manager.DoCoroutine(steps);
        // Takes the script object and not the routine handle, so the manager has to find the
        // running routine from the object it was started with.
        kit.Manager.EndCoroutine(steps);
        kit.Host.Frames(3);
        Assert.True(routine.IsDone);
        // Only the step made inside the start has run, and the single Dispose shows that stopping
        // also cleans up the script object.
        Assert.Equal(1, steps.GetType().GetField("Moves")!.GetValue(steps));
        Assert.Equal(1, steps.GetType().GetField("Disposed")!.GetValue(steps));
    }

    [Fact]
    public void The_enumerator_adaptor_falls_back_to_explicit_interface_members()
    {
        using var kit = new HotfixKit();
        var domain = kit.Start(Source);
        var steps = domain.GetType("ExplicitSteps")!.CreateInstance();
        // An explicitly implemented member is compiled under a name that includes its interface,
        // so a search for plain "get_Current" or "Dispose" misses it and the longer name has to be
        // tried. MoveNext is public and is found by its plain name.
        var e = new CoroutineAdapter.Adaptor(domain, steps);
        Assert.True(e.MoveNext());
        Assert.Equal("explicit", e.Current);
        e.Dispose();
        Assert.Equal(1, steps.GetType().GetField("Disposed")!.GetValue(steps));
    }

    [Fact]
    public void The_enumerator_adaptor_looks_each_member_up_once_even_when_missing()
    {
        using var kit = new HotfixKit();
        var domain = kit.Start(Source);
        var noMoves = domain.GetType("NoMoves")!.CreateInstance();
        var e = new CoroutineAdapter.Adaptor(domain, noMoves);
        // Read after the adaptor is built, so that only lookups caused by the calls below are
        // counted.
        long before = domain.MethodLookups;
        Assert.False(e.MoveNext());
        Assert.Null(e.Current);
        e.Reset();
        e.Dispose();
        long first = domain.MethodLookups - before;
        Assert.False(e.MoveNext());
        Assert.Null(e.Current);
        e.Reset();
        e.Dispose();
        // A failed search is remembered like a successful one: the second round of the same four
        // calls adds no lookup.
        Assert.Equal(first, domain.MethodLookups - before);
        Assert.Equal(6, first);  // MoveNext, two names each for Current and Dispose, Reset
    }

    [Fact]
    public void The_text_of_an_adaptor_is_the_script_override_or_the_class_name()
    {
        using var kit = new HotfixKit();
        var domain = kit.Start(Source);
        Assert.Equal("no moves here", new CoroutineAdapter.Adaptor(domain, domain.GetType("NoMoves")!.CreateInstance()).ToString());
        // TwoSteps does not override ToString, so the adaptor answers with the script class name.
        Assert.Equal("TwoSteps", new CoroutineAdapter.Adaptor(domain, domain.GetType("TwoSteps")!.CreateInstance()).ToString());
        Assert.Equal("Bag", new IEnumerableAdapter.Adapter(domain, domain.GetType("Bag")!.CreateInstance()).ToString());
    }

    [Fact]
    public void A_script_message_round_trips_through_the_protocol_buffers_runtime()
    {
        using var kit = new HotfixKit();
        var domain = kit.Start(Source);
        var type = domain.GetType("Score")!;
        var score = type.CreateInstance();
        type.ClrType.GetField("Value")!.SetValue(score, 300);

        var message = domain.ToHost<IMessage>(score)!;
        Assert.IsType<Adapt_IMessage.Adaptor>(message);
        // ToByteArray sizes its buffer with CalculateSize and then calls WriteTo, so the two
        // script methods must agree: one byte for the tag and two for 300.
        var bytes = message.ToByteArray();
        // 300 is 2 * 128 + 44. The low seven bits, 44 or 0x2C, go first with the continuation bit
        // set, giving 0xAC, and the remaining 2 follows.
        Assert.Equal(new byte[] { 8, 0xAC, 0x02 }, bytes);

        var copy = domain.ToHost<IMessage>(type.CreateInstance())!;
        copy.MergeFrom(bytes);
        // ILInstance leads from the adaptor back to the script object, whose Value started at 0
        // and was filled by the script's own MergeFrom.
        Assert.Equal(300, type.ClrType.GetField("Value")!.GetValue(((IScriptAdaptor)copy).ILInstance));
    }

    [Fact]
    public void The_message_adaptor_resolves_a_method_on_its_first_call_only()
    {
        using var kit = new HotfixKit();
        var domain = kit.Start(Source);
        var message = new Adapt_IMessage.Adaptor(domain, domain.GetType("Score")!.CreateInstance());
        long before = domain.MethodLookups;
        Assert.Equal(0, message.CalculateSize());
        Assert.Equal(before + 1, domain.MethodLookups);
        Assert.Equal(0, message.CalculateSize());
        Assert.Equal(before + 1, domain.MethodLookups);
    }

    /// <summary>
    /// The text after the colon names the host interface of the script class and stays empty for
    /// Bare, which has none.
    /// </summary>
    [Theory]
    [InlineData("Foo", "can't find the method: Foo.WriteTo:Google.Protobuf.IMessage, paramCount=1")]
    [InlineData("Bare", "can't find the method: Bare.WriteTo:, paramCount=1")]
    public void A_missing_message_method_names_type_method_host_type_and_count(string script, string expected)
    {
        using var kit = new HotfixKit();
        var domain = kit.Start(Source);
        var message = new Adapt_IMessage.Adaptor(domain, domain.GetType(script)!.CreateInstance());
        // The exception type is left open; only the message is fixed.
        var e = Assert.ThrowsAny<Exception>(() => message.WriteTo(new CodedOutputStream(new MemoryStream())));
        Assert.Equal(expected, e.Message);
    }

    [Fact]
    public void A_script_CalculateSize_of_another_type_is_a_cast_error()
    {
        using var kit = new HotfixKit();
        var domain = kit.Start("public class Odd { public long CalculateSize() => 3; }");
        var message = new Adapt_IMessage.Adaptor(domain, domain.GetType("Odd")!.CreateInstance());
        // The result comes back as a boxed long, which can't be unboxed as an int even though the
        // value 3 would fit.
        Assert.Throws<InvalidCastException>(() => message.CalculateSize());
    }

    [Fact]
    public void Enumerable_adaptors_forward_GetEnumerator_and_adapt_what_it_returns()
    {
        using var kit = new HotfixKit();
        var domain = kit.Start(Source);
        // Bag implements no interface and offers GetEnumerator by name only. What it returns is
        // the enumerator of a host list, so the items arrive unchanged.
        var bag = domain.ToHost<IEnumerable>(domain.GetType("Bag")!.CreateInstance())!;
        Assert.Equal(new object[] { 1, "two" }, bag.Cast<object>().ToArray());

        // Lazy returns a TwoSteps, itself a script object, so the result of GetEnumerator has to
        // be adapted as well before LINQ can walk it.
        var lazy = domain.ToHost<IEnumerable<object>>(domain.GetType("Lazy")!.CreateInstance())!;
        Assert.IsType<IEnumerableGenericAdapter.Adapter>(lazy);
        Assert.Equal(2, lazy.Count());  // two MoveNext calls answer true, each with a null current
        // GetEnumerator creates a new TwoSteps for each walk, so the second count starts afresh
        // and is 2 again.
        Assert.Equal(2, ((IEnumerable)lazy).Cast<object>().Count());
    }
}
