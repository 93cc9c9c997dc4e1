/*
 * Checks the bridge between game code and native classes in both directions. Calls out go by name
 * to Echo and its Thing, and a refusal or exception there must become one logged error and a null
 * result. Calls back go to a Listener: they may start on any thread, wait in the bridge and run in
 * World.Step, where the reply is given too. Make builds the world, bridge and log list that the
 * tests share in form but not in state.
 */
using Platform.Engine;
using Platform.Native;

namespace Platform.Tests.Native;

public class NativeBridgeTests
{
    /// <summary>
    /// A native class with one field, one object and one method that throws. Other names go to the
    /// base class, whose refusals the error cases rely on.
    /// </summary>
    private sealed class Echo() : NativeClass("org.example.Echo")
    {
        public object? Field;
        public readonly Thing Object = new();

        protected override object? GetStatic(string field) => field == "value" ? Field : base.GetStatic(field);

        protected override void SetStatic(string field, object? value)
        {
            // Passing unknown names on matters: swallowing them would make the "unknown field"
            // case succeed.
            if (field != "value") base.SetStatic(field, value);
            else Field = value;
        }

        protected override object? CallStatic(string method, object?[] args) => method switch
        {
            "getInstance" => Object,
            "explode" => throw new InvalidOperationException("the plugin broke"),
            _ => base.CallStatic(method, args),
        };
    }

    private sealed class Thing() : NativeObject("org.example.Echo")
    {
        /// <summary>
        /// Arg checks the count and the type before the doubling, and its index 0 is reported as
        /// argument 1.
        /// </summary>
        protected override object? Call(string method, object?[] args) => method switch
        {
            "twice" => Arg<int>(args, 0, method) * 2,
            _ => throw new NativeException($"no method {method}"),
        };
    }

    private sealed class Listener() : NativeProxy("org.example.Listener")
    {
        public readonly List<(string, int)> Calls = [];

        protected override object? Invoke(string method, object?[] args)
        {
            // The thread id is kept so that a test can prove where the call ran. It is noted
            // before the switch, so calls that go on to throw are recorded too.
            Calls.Add((method, Environment.CurrentManagedThreadId));
            return method switch
            {
                "answer" => "answered " + args[0],
                "fail" => throw new FormatException("bad answer"),
                _ => throw new NativeException($"no method {method}"),
            };
        }
    }

    private static (World, NativeBridge, Echo, List<LogLine>) Make()
    {
        var w = new World();
        w.Log.Print = false;
        var lines = new List<LogLine>();
        // Collects lines of every level, which lets a test demand that nothing at all was logged.
        w.Log.Written += lines.Add;
        var bridge = NativeBridge.Of(w);
        var echo = new Echo();
        bridge.Register(echo);
        return (w, bridge, echo, lines);
    }

    [Fact]
    public void Fields_and_methods_reach_the_registered_class_by_name()
    {
        var (_, bridge, echo, lines) = Make();
        var found = bridge.FindClass("org.example.Echo");
        Assert.Same(echo, found);
        // True reports that the write was accepted; a refused one gives false and an error line.
        Assert.True(bridge.SetStatic(echo, "value", 42));
        Assert.Equal(42, bridge.GetStatic(echo, "value"));
        var obj = Assert.IsAssignableFrom<NativeObject>(bridge.CallStatic(echo, "getInstance"));
        Assert.Equal(14, bridge.Call(obj, "twice", 7));
        // The engine's own class hands out the running game.
        var player = bridge.FindClass(NativeBridge.PlayerClassName)!;
        Assert.Same(bridge.Activity, bridge.GetStatic(player, NativeBridge.CurrentActivityField));
        // An empty log shows that none of the calls above was refused on the quiet.
        Assert.Empty(lines);
    }

    [Theory]
    [InlineData("missing class", "native class org.example.Nothing is not available")]
    [InlineData("unknown static", "org.example.Echo has no static method \"nothing\"")]
    [InlineData("unknown field", "org.example.Echo has no static field \"other\"")]
    [InlineData("plugin throws", "InvalidOperationException: the plugin broke")]
    [InlineData("wrong argument", "twice: argument 1 should be Int32, got String")]
    [InlineData("missing argument", "twice: expected at least 1 arguments, got 0")]
    public void What_the_other_side_refuses_or_throws_is_one_error_line_and_a_null_result(string what, string message)
    {
        var (_, bridge, echo, lines) = Make();
        // Each arm makes one failing call. SetStatic gives a bool, so success is turned into
        // "set", which would fail the null check like any other result.
        object? result = what switch
        {
            "missing class" => bridge.FindClass("org.example.Nothing"),
            "unknown static" => bridge.CallStatic(echo, "nothing"),
            "unknown field" => bridge.SetStatic(echo, "other", 1) ? "set" : null,
            "plugin throws" => bridge.CallStatic(echo, "explode"),
            "wrong argument" => bridge.Call(echo.Object, "twice", "seven"),
            _ => bridge.Call(echo.Object, "twice"),
        };
        Assert.Null(result);
        // One failure must give one line in total, with no extra warning or second report beside
        // it.
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(message, line.Message);
    }

    [Fact]
    public void Callbacks_from_any_thread_run_on_the_frame_loop_and_their_answer_goes_back_there()
    {
        var (w, bridge, _, _) = Make();
        var listener = new Listener();
        var replies = new List<(object?, int)>();
        var args = new object?[] { "yes" };
        // The reply notes its own thread, as the listener does, so both halves of the round trip
        // can be checked.
        var native = new Thread(() => bridge.Callback(listener, "answer", args, r => replies.Add((r, Environment.CurrentManagedThreadId))));
        native.Start();
        // Once the thread has ended the callback is surely queued, so the empty call list below
        // shows waiting and not a race.
        native.Join();
        // The later "answered yes" proves that the bridge copied the arguments when the callback
        // was queued.
        args[0] = "changed later"; // the call keeps what it was given
        Assert.Empty(listener.Calls);

        w.Step(0.1f);
        // Step runs the queue on the thread that calls it, so this test's thread is the one both
        // records must name.
        int main = Environment.CurrentManagedThreadId;
        Assert.Equal([("answer", main)], listener.Calls);
        Assert.Equal([((object?)"answered yes", main)], replies);
    }

    [Fact]
    public void A_callback_that_throws_on_the_game_side_is_logged_and_answers_null()
    {
        var (w, bridge, _, lines) = Make();
        var listener = new Listener();
        var replies = new List<object?>();
        // Two kinds of failure in one step: an ordinary exception and a NativeException. The first
        // must not keep the second callback from running.
        bridge.Callback(listener, "fail", [], replies.Add);
        bridge.Callback(listener, "unknown", [], replies.Add);
        w.Step(0.1f);
        // A reply comes even when the listener throws, so a native caller waiting for an answer
        // isn't left hanging.
        Assert.Equal([null, null], replies);
        // Collection demands exactly two errors in the order of the calls. The first names the
        // class, the method and the exception type.
        Assert.Collection(lines.Where(l => l.Level == LogLevel.Error),
            l => Assert.Contains("org.example.Listener.fail failed: FormatException: bad answer", l.Message),
            l => Assert.Contains("no method unknown", l.Message));
    }
}
