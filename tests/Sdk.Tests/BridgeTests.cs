/*
 * Exercises the bridge that lets SDK code call classes by Java name, with C# classes registered to
 * play the Java side. Calls leave through JavaClass, JavaObject and AndroidHelper, and answers
 * come back through proxies invoked by method name, some from another thread. AndroidApiCallback
 * hands its answer to VornMainThreadDispatcher, so the tests must step the host before they see a
 * result. The class registry and the dispatcher are reached through statics, which is why a test
 * builds an SdkWorld first and disposes it at the end.
 */
using Quarn;
using Quarn.Bridge;
using Quarn.Testing;
using Vorn.Sdk;
using Vorn.Sdk.Android;

namespace Sdk.Tests;

public sealed class BridgeTests : IDisposable
{
    /// <summary>
    /// Plays the Java class. The tests call its members with a lower-case first letter, so "hello"
    /// reaches Hello and "greeting" reaches the property Greeting.
    /// </summary>
    public class Counter
    {
        public static int Made;
        public readonly int Start;
        public int Value;

        public Counter() : this(0) { }
        public Counter(int start) { Start = start; Value = start; Made++; }

        public static string Hello(string who) => "hello " + who;
        public static Counter Make(int start) => new(start);
        /// <summary>
        /// Returns the new total, which lets one call both change the state and report it.
        /// </summary>
        public int Add(int n) => Value += n;
        public static void Fail() => throw new InvalidOperationException("broken on purpose");
        public static string Greeting { get; } = "hi";
    }

    sealed class Echo() : JavaProxy("com.test.Echo")
    {
        public int Calls;
        /// <summary>
        /// Spelled as Java spells it, because Invoke finds the method by this exact name.
        /// </summary>
        public string onMessage(string text) { Calls++; return text + "!"; }
    }

    readonly SdkWorld world = new();

    /// <summary>
    /// Field initialisers run before a constructor's body, so the world already exists when the
    /// class is registered.
    /// </summary>
    public BridgeTests() => JavaClassRegistry.Current.Register("com.test.Counter", typeof(Counter));

    public void Dispose() => world.Dispose();

    [Fact]
    public void Static_and_instance_calls_go_by_name_with_typed_results()
    {
        using var counterClass = new JavaClass("com.test.Counter");
        Assert.Equal("hello a", counterClass.CallStatic<string>("hello", "a"));
        Assert.Equal("hi", counterClass.GetStatic<string>("greeting"));
        using var made = counterClass.CallStatic<JavaObject>("make", 5)!;
        Assert.Equal("com.test.Counter", made.ClassName);
        // make(5) left Value at 5, so adding 2 gives 7.
        Assert.Equal(7, made.Call<int>("add", 2));
        // Adding 0 reads the total back, and asking for long shows that an int result is widened.
        Assert.Equal(7L, made.Call<long>("add", 0));
        using var built = new JavaObject("com.test.Counter", 10);
        Assert.Equal(11, built.Call<int>("add", 1));
    }

    [Fact]
    public void Unknown_classes_methods_and_released_handles_raise()
    {
        // The missing class is reported by the constructor itself, before any call is made.
        Assert.Throws<JavaException>(() => new JavaClass("com.test.Missing"));
        using var counterClass = new JavaClass("com.test.Counter");
        Assert.Throws<JavaException>(() => counterClass.CallStatic("nothing"));
        // The name exists in these two calls but the arguments do not fit: first none at all, then
        // an int where a string is needed.
        Assert.Throws<JavaException>(() => counterClass.CallStatic("hello"));
        Assert.Throws<JavaException>(() => counterClass.CallStatic("hello", 3));
        // Add needs an instance, and a JavaClass has none to give it.
        Assert.Throws<JavaException>(() => counterClass.Call<int>("add", 1));
        // The method would run with this argument, but its string result cannot be handed back as
        // an int.
        Assert.Throws<JavaException>(() => counterClass.CallStatic<int>("hello", "a"));
        var error = Assert.Throws<JavaException>(() => counterClass.CallStatic("fail"));
        Assert.Contains("broken on purpose", error.Message);
        // Disposed by hand rather than with using, since the test needs the handle after its
        // release.
        var released = new JavaClass("com.test.Counter");
        released.Dispose();
        Assert.Throws<JavaException>(() => released.CallStatic<string>("hello", "a"));
    }

    [Fact]
    public void A_proxy_is_called_by_method_name_and_refuses_unknown_ones()
    {
        var echo = new Echo();
        Assert.Equal("x!", echo.Invoke("onMessage", "x"));
        object? fromThread = null;
        // The result and the call count are read straight after this line, so the test relies on
        // the other thread's work being done when the helper returns.
        SdkWorld.OnOtherThread(() => fromThread = echo.Invoke("onMessage", "y"));
        Assert.Equal("y!", fromThread);
        Assert.Equal(2, echo.Calls);
        Assert.Throws<JavaException>(() => echo.Invoke("onOther", "x"));
    }

    [Fact]
    public void AndroidHelper_logs_a_failed_call_and_returns()
    {
        using var counterClass = new JavaClass("com.test.Counter");
        using var counter = new JavaObject("com.test.Counter", 1);
        // This text begins both the object and the class variant's message, so it covers all three
        // errors below.
        world.ExpectError("AndroidHelper: CallAndroid");

        AndroidHelper.Instance.CallAndroidObjectStaticMethod(counter, "nothing", "a");
        AndroidHelper.Instance.CallAndroidClassStaticMethod(counterClass, "fail");
        AndroidHelper.Instance.CallAndroidObjectStaticMethod(null, "hello", "a");
        // A static method is reached through an instance here. The call succeeds and adds no
        // fourth error to the count below.
        Assert.Equal("hello b", AndroidHelper.Instance.CallAndroidObjectStaticMethod<string>(counter, "hello", "b"));

        var errors = world.LogLines.Messages(LogLevel.Error).ToList();
        Assert.Equal(3, errors.Count);
        // A missing method is reported under Java's error name, while an exception thrown inside
        // the method keeps its .NET type name and its message.
        Assert.StartsWith("AndroidHelper: CallAndroidObjectStaticMethod Exception :java.lang.NoSuchMethodError: com.test.Counter.nothing", errors[0]);
        Assert.StartsWith("AndroidHelper: CallAndroidClassStaticMethod Exception :InvalidOperationException in com.test.Counter.fail: broken on purpose", errors[1]);
        Assert.StartsWith("AndroidHelper: CallAndroidObjectStaticMethod Exception :", errors[2]);
    }

    [Fact]
    public void A_native_sdk_that_is_not_there_is_logged_not_raised()
    {
        world.ExpectError("AndroidHelper: SdkInstance Exception :");
        Vorn.Native.NativeLibrary.Unregister();
        Assert.Null(AndroidHelper.Instance.SdkInstance);
        Assert.Contains(world.LogLines.Lines, l => l.Message.StartsWith("AndroidHelper: SdkInstance Exception :java.lang.ClassNotFoundException: com.vorn.sdk.VornSdk", StringComparison.Ordinal));
        // The failed lookup must not be remembered: once the class is registered again, the same
        // property finds it.
        Vorn.Native.NativeLibrary.Register();
        Assert.NotNull(AndroidHelper.Instance.SdkInstance);
    }

    [Fact]
    public void A_callback_from_another_thread_only_enqueues_and_runs_in_the_next_drain_on_the_main_thread()
    {
        _ = VornMainThreadDispatcher.Instance;
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(string, int)>();
        // Records the thread id beside the text, so the test can tell where the action ran as well
        // as that it ran.
        var callback = new AndroidApiCallback { CallbackAction = response => ran.Add((response, Environment.CurrentManagedThreadId)) };

        SdkWorld.OnOtherThread(() => callback.Invoke("onComplete", "answer"));
        // The other thread has already delivered its answer, yet nothing runs until the host
        // steps.
        Assert.Empty(ran);
        world.Host.Step();
        Assert.Equal([("answer", mainThread)], ran);

        // With no CallbackAction set the answer is dropped without an error, and the count stays
        // at one.
        new AndroidApiCallback().onComplete("nobody listens");
        world.Host.Step();
        Assert.Single(ran);
    }

    [Fact]
    public void An_answer_that_outlives_its_world_is_dropped()
    {
        bool ran = false;
        var callback = new AndroidApiCallback { CallbackAction = _ => ran = true };
        // The second host is created after the callback, which makes the callback belong to the
        // earlier world.
        new HeadlessHost();
        _ = VornMainThreadDispatcher.Instance;
        SdkWorld.OnOtherThread(() => callback.onComplete("late"));
        // Both the first host and the engine are driven, so the late answer gets its chance to run
        // in either.
        world.Host.Step();
        Engine.Tick(1 / 60f);
        Assert.False(ran);
    }

    [Fact]
    public void The_nested_callback_hands_answer_and_id_on_directly()
    {
        var seen = new List<(string, string)>();
        var callback = new AndroidHelper.VornAndroidApiCallback { CallbackId = "c-1", CallbackAction = (r, id) => seen.Add((r, id)) };
        callback.Invoke("onComplete", "r");
        // No frame is stepped before this check: unlike AndroidApiCallback, the nested class runs
        // its action inside Invoke.
        Assert.Equal([("r", "c-1")], seen);
        Assert.Equal(AndroidApiCallback.JAVA_INTERFACE, callback.JavaInterface);
    }
}

public class DispatcherTests
{
    [Fact]
    public void Work_enqueued_while_draining_runs_in_the_same_pass_and_background_work_after_what_was_queued()
    {
        using var world = new SdkWorld();
        var order = new List<string>();
        // Queue order is first, background; "nested" joins the tail while "first" runs, so a
        // single step yields first, background, nested.
        VornMainThreadDispatcher.Enqueue(() =>
        {
            order.Add("first");
            VornMainThreadDispatcher.Enqueue(() => order.Add("nested"));
        });
        SdkWorld.OnOtherThread(() => VornMainThreadDispatcher.Enqueue(() => order.Add("background")));

        world.Host.Step();
        Assert.Equal(["first", "background", "nested"], order);
        Assert.Equal(3, world.LogLines.Lines.Count(l => l.Message == "VornMainThreadDispatcher: Dequeue()"));
        // A further frame finds the queue empty, so nothing runs twice.
        world.Host.Step();
        Assert.Equal(3, order.Count);
    }

    [Fact]
    public void Each_callback_runs_once_over_frames_and_one_that_throws_stops_none_after_it()
    {
        using var world = new SdkWorld();
        LoggedErrors.Expect("callback failed");
        var order = new List<string>();
        // Records its name before it throws, which proves that it ran and that "b" still follows
        // it.
        VornMainThreadDispatcher.Enqueue(() => { order.Add("a"); throw new InvalidOperationException("callback failed"); });
        VornMainThreadDispatcher.Enqueue(() => order.Add("b"));
        world.Host.Step();
        // Queued in the frames after, while the earlier ones still wait out their frame or have ended.
        for (int frame = 0; frame < 3; frame++)
        {
            // A copy per iteration: a lambda capturing frame would read the loop variable's value
            // at the time it runs, not at the time it was queued.
            string name = "c" + frame;
            VornMainThreadDispatcher.Enqueue(() => order.Add(name));
            world.Host.Step();
        }
        // Spare frames, in which a callback that was wrongly kept would show up as a repeated
        // entry.
        world.Host.StepFrames(3);
        Assert.Equal(["a", "b", "c0", "c1", "c2"], order);
    }
}
