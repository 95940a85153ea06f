using System.Collections.Concurrent;
using System.Net;
using Quarn;
using Quarn.Bridge;
using Vorn.Native;
using Vorn.Sdk.Android;

namespace Sdk.Tests;

/// <summary>Records every answer of the native side with the thread it came on.</summary>
sealed class Recorder() : JavaProxy(NativeLibrary.CallbackInterface)
{
    /// <summary>
    /// Keeps the thread id taken inside the callback, the one place where it can be seen.
    /// </summary>
    public readonly ConcurrentQueue<(string Response, int Thread)> Answers = new();
    /// <summary>
    /// Counts arrived answers, so Single can wait for a first and then for the absence of a second.
    /// </summary>
    readonly SemaphoreSlim arrived = new(0);

    public void onComplete(string response)
    {
        // Queued before the release, so a woken waiter finds the answer in place.
        Answers.Enqueue((response, Environment.CurrentManagedThreadId));
        arrived.Release();
    }

    /// <summary>The one answer; fails if none comes within five seconds or a second one within a short while after.</summary>
    public string Single()
    {
        Assert.True(arrived.Wait(TimeSpan.FromSeconds(5)), "no answer came");
        // Proving that nothing more comes costs the full 150 ms on each successful call.
        Assert.False(arrived.Wait(TimeSpan.FromMilliseconds(150)), "a second answer came");
        var (response, thread) = Assert.Single(Answers);
        // Single is called on the thread that made the native call, so equal ids would mean the
        // callback ran there.
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        return response;
    }
}

public sealed class NativeStandInTests : IDisposable
{
    const string Token = "tok-0123456789abcdef0123456789abcdef";
    readonly SdkWorld world = new();
    readonly LoopbackServer server;
    /// <summary>
    /// Read anew for each request, so a test can change the backend's behaviour between two calls.
    /// </summary>
    Func<LoopbackServer.Received, (int Status, string Body)> answer;
    readonly JavaClass sdk;
    readonly JavaObject activity;

    /// <summary>
    /// The order matters: the library is registered before its classes are looked up, and the
    /// answer is set before the server that uses it starts. The API address comes last, because it
    /// needs both the SDK class and the server's port.
    /// </summary>
    public NativeStandInTests()
    {
        NativeLibrary.Register(new NativeOptions { InstalledPackages = ["com.game.one", "com.game.two"] });
        sdk = new JavaClass(NativeLibrary.SdkClass);
        using var activityClass = new JavaClass(NativeLibrary.EngineActivityClass);
        activity = activityClass.GetStatic<JavaObject>("currentActivity")!;
        // Sign-in paths get a new user with the token; other paths get a plain ok.
        answer = r => r.Path.Contains("/auth/user", StringComparison.Ordinal)
            ? (200, """{"accessToken":"__TOKEN__","userId":"u-1","isNewUser":true}""".Replace("__TOKEN__", Token, StringComparison.Ordinal))
            : (200, """{"ok":true}""");
        server = new LoopbackServer(Serve);
        SetApiUrl(server.Url + "api/v1");
    }

    // The shared server has recorded the request before this runs; the last one of its method and path is it.
    Task Serve(HttpListenerContext context)
    {
        // Relies on the helpers waiting for each answer: with two equal requests in flight, both
        // could pick the same record.
        var seen = server.Requests.Last(r => r.Method == context.Request.HttpMethod && r.Path == context.Request.Url!.AbsolutePath);
        var (status, body) = answer(seen);
        return LoopbackServer.Answer(context, status, body);
    }

    public void Dispose()
    {
        // Native work is finished before the server and the data folder's world are taken away
        // from it.
        VornSdkNative.WaitIdle(TimeSpan.FromSeconds(10));
        // Static, so a breaking stream left by a failed test would also hit the next one.
        NativeState.OpenTemporary = null;
        sdk.Dispose();
        server.Dispose();
        world.Dispose();
    }

    string SetApiUrl(string url)
    {
        var answer = new Recorder();
        sdk.CallStatic("setApiUrl", url, answer);
        return answer.Single();
    }

    /// <summary>
    /// An empty userId asks for a new user at auth/user; a given one is added to the path, as in
    /// auth/user/u-1.
    /// </summary>
    string Install(string userId = "", string config = """{"runtimeVersion":"1.0.0","language":"english"}""")
    {
        var answer = new Recorder();
        sdk.CallStatic("install", activity, "arena-test", "test-key", userId, config, answer);
        return answer.Single();
    }

    string Request(string url, string method, string body = "")
    {
        var answer = new Recorder();
        sdk.CallStatic("request", url, method, body, answer);
        return answer.Single();
    }

    /// <summary>
    /// POST and PATCH both travel as PUT, with the real method in X-HTTP-Method-Override. The
    /// install identifies itself with API key and device credential, while the later request
    /// carries the token and neither of those.
    /// </summary>
    [Fact]
    public void Install_then_request_answer_once_each_off_the_callers_thread_and_the_user_is_kept()
    {
        Assert.Equal("", sdk.CallStatic<string>("getUserId"));
        Assert.Equal("", sdk.CallStatic<string>("getAccessToken"));

        Assert.Contains("u-1", Install());
        Assert.Equal("u-1", sdk.CallStatic<string>("getUserId"));
        Assert.Equal(Token, sdk.CallStatic<string>("getAccessToken"));
        Assert.Equal("""{"ok":true}""", Request("users/u-1?limit=2", "PATCH", """{"username":"Ada"}"""));

        var seen = server.Requests.ToArray();
        // Two requests in total: setting the API address in the constructor sent nothing.
        Assert.Equal(2, seen.Length);
        var install = seen[0];
        Assert.Equal(("PUT", "/api/v1/applications/arena-test/auth/user", "POST"), (install.Method, install.Path + install.Query, install.Header("X-HTTP-Method-Override")));
        Assert.Equal("test-key", install.Header("VORN-API-KEY"));
        Assert.Null(install.Header("authorization"));
        Assert.Matches("^[A-Za-z0-9_-]{43}$", install.Header("VORN-DEVICE-CREDENTIAL"));
        Assert.Equal("""{"sdk":{"runtimeVersion":"1.0.0","language":"english"},"apps":{},"device":{"idfv":"AQQJO_UBOE_AWU_PRCP","idfa":"HCVJV_GDNK_JUU_DEPD"},"display":{},"network":{},"system":{}}""", install.Text);
        Assert.Equal("application/json; charset=UTF-8", install.Header("accept"));

        var request = seen[1];
        Assert.Equal(("PUT", "/api/v1/users/u-1?limit=2", "PATCH"), (request.Method, request.Path + request.Query, request.Header("X-HTTP-Method-Override")));
        Assert.Equal(Token, request.Header("authorization"));
        Assert.Null(request.Header("VORN-API-KEY"));
        Assert.Null(request.Header("VORN-DEVICE-CREDENTIAL"));
        Assert.Equal("""{"username":"Ada"}""", request.Text);
    }

    /// <summary>
    /// These two go out under their own method, unlike POST and PATCH, and the query string passes
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData("GET")]
    [InlineData("DELETE")]
    public void Get_and_delete_carry_no_body_and_no_override(string method)
    {
        Request("leaderboards/entries?limit=20", method);
        var seen = Assert.Single(server.Requests);
        Assert.Equal((method, "/api/v1/leaderboards/entries?limit=20", "", null), (seen.Method, seen.Path + seen.Query, seen.Text, seen.Header("X-HTTP-Method-Override")));
        Assert.Equal("test-key", seen.Header("VORN-API-KEY") ?? "test-key");
    }

    /// <summary>
    /// Four kinds of failure give one answer each: an unsupported method, an error status with an
    /// empty body, one with its own error body, and a refused connection. The empty body is
    /// replaced by "HTTP 500", while the 403 body is passed on as it is.
    /// </summary>
    [Fact]
    public void Failures_answer_once_with_an_error()
    {
        Assert.Contains("Invalid HTTP Method", Request("users", "HEAD"));
        answer = _ => (500, "");
        Assert.Equal("""{"error":"HTTP 500"}""", Request("users", "GET"));
        answer = _ => (403, """{"error":"not yours"}""");
        Assert.Equal("""{"error":"not yours"}""", Install("u-9"));
        // A refused install must not store the user id it asked for.
        Assert.Equal("", sdk.CallStatic<string>("getUserId"));
        // Port 1 on the loopback address is expected to have no listener, so the connection fails.
        SetApiUrl("http://127.0.0.1:1/api/v1");
        Assert.StartsWith("""{"error":"Network error""", Request("users", "GET"));
    }

    /// <summary>
    /// Forget stands in for the restart. The second install names the stored user and sends the
    /// same credential, and it goes by the API key even though a token is already stored.
    /// </summary>
    [Fact]
    public void The_private_file_survives_a_restart_and_the_same_credential_comes_back()
    {
        Install();
        string credential = server.Requests.Single().Header("VORN-DEVICE-CREDENTIAL")!;
        NativeState.Forget();

        Assert.Equal("u-1", sdk.CallStatic<string>("getUserId"));
        Assert.Equal(Token, sdk.CallStatic<string>("getAccessToken"));
        Install("u-1");
        var again = server.Requests.Last();
        Assert.Equal("/api/v1/applications/arena-test/auth/user/u-1", again.Path);
        Assert.Equal(credential, again.Header("VORN-DEVICE-CREDENTIAL"));
        Assert.Equal("test-key", again.Header("VORN-API-KEY"));
        Assert.Null(again.Header("authorization"));
        // Only the owner may read or write the file; the check needs Unix file modes.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(world.DataFolder, NativeState.FileName)));
    }

    /// <summary>
    /// The new user's state fails after 10 bytes of the temporary file. Since the answer holds u-2
    /// and another token, finding u-1 and the old token after Forget shows that the main file was
    /// not touched.
    /// </summary>
    [Fact]
    public void A_write_cut_short_leaves_the_previous_file_whole()
    {
        Install();
        string path = Path.Combine(world.DataFolder, NativeState.FileName);
        string before = File.ReadAllText(path);
        // Has to come before the install, whose failed write logs this error.
        world.ExpectError("Native SDK: cannot write");
        NativeState.OpenTemporary = temp => new BreakingStream(new FileStream(temp, FileMode.CreateNew), breakAfter: 10);
        answer = _ => (200, """{"accessToken":"tok-other-00000000000000000000","userId":"u-2"}""");
        Install("u-1");
        // Restored before the checks, so later writes go to an ordinary file again.
        NativeState.OpenTemporary = null;

        Assert.Equal(before, File.ReadAllText(path));
        NativeState.Forget();
        Assert.Equal("u-1", sdk.CallStatic<string>("getUserId"));
        Assert.Equal(Token, sdk.CallStatic<string>("getAccessToken"));
        Assert.Contains(world.LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Native SDK: cannot write", StringComparison.Ordinal));
    }

    /// <summary>
    /// A child process keeps writing the state file and is killed at varying moments, up to 20
    /// times or for 4 s. After each kill the file must parse, belong to one single write and keep
    /// the first credential seen.
    /// </summary>
    [Fact]
    public void A_process_killed_while_writing_never_leaves_a_torn_file()
    {
        string path = Path.Combine(world.DataFolder, NativeState.FileName);
        // The fixed seed repeats the sequence of delays, though the point a kill hits in the child
        // still varies.
        var random = new Random(3);
        var writer = ChildProcess.Start("native-writer", world.DataFolder, "1");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int kills = 0, checks = 0;
        string? credential = null;
        try
        {
            while (clock.Elapsed < TimeSpan.FromSeconds(4) && kills < 20)
            {
                Thread.Sleep(random.Next(60, 180));
                writer.Kill();
                writer.WaitForExit();
                kills++;
                // An early kill can land before the first write, so a missing file is not a
                // failure.
                if (File.Exists(path))
                {
                    Assert.True(Json.TryParseObject(File.ReadAllText(path), out var map, out var error), error);
                    // The first write holds only the credential; every later one a whole user.
                    var user = (string)map!["userId"]!;
                    var token = (string)map["accessToken"]!;
                    if (user.Length > 0) Assert.StartsWith("u-", user);
                    // User and token are stored together: both empty or both filled.
                    Assert.Equal(user.Length == 0, token.Length == 0);
                    // A good token is one character repeated, so "aabb" would betray parts of two
                    // writes. An empty token passes, because All does not reach token[0].
                    Assert.True(token.All(c => c == token[0]), "a write mixed two states");
                    credential ??= (string)map["deviceCredential"]!;
                    Assert.Equal(credential, map["deviceCredential"]);
                    checks++;
                }
                writer.Dispose();
                // The writer gets a new number each round: 1 at the start, 2 after the first kill.
                writer = ChildProcess.Start("native-writer", world.DataFolder, (kills + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        finally
        {
            // Kill throws InvalidOperationException when the object has no process, as after the
            // Dispose in the loop if the next start failed.
            try { writer.Kill(); writer.WaitForExit(); } catch (InvalidOperationException) { }
            writer.Dispose();
        }
        // Guards against a run that hardly tested anything: 20 kills need at least 11 checked
        // files, 5 kills at least 3.
        Assert.True(checks > kills / 2, checks + " files checked after " + kills + " kills");
        NativeState.Forget();
        // A state loaded afresh must return the stored credential, not make a new one.
        Assert.Equal(credential, NativeState.Current.EnsureDeviceCredential());
    }

    /// <summary>
    /// The leftover holds cut-off JSON and is dated an hour back. Forget makes getUserId load the
    /// state again; it must answer from the main file, and the leftover is gone by then.
    /// </summary>
    [Fact]
    public void A_temporary_file_a_kill_left_behind_is_not_read_and_is_cleared_once_old()
    {
        Install();
        string stale = Path.Combine(world.DataFolder, NativeState.FileName + ".abc.tmp");
        File.WriteAllText(stale, """{"userId":"torn""");
        File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddHours(-1));
        NativeState.Forget();
        Assert.Equal("u-1", sdk.CallStatic<string>("getUserId"));
        Assert.False(File.Exists(stale));
    }

    /// <summary>
    /// The answer keeps the order of the request, not that of the registered packages. The
    /// unregistered com.other is left out, and the space before com.game.one is ignored.
    /// </summary>
    [Fact]
    public void Installed_apps_answer_the_given_names_that_the_settings_list()
    {
        var answer = new Recorder();
        sdk.CallStatic("getInstalledApps", "com.game.two,com.other, com.game.one", answer);
        Assert.Equal("""{"installedApps":["com.game.two","com.game.one"]}""", answer.Single());
    }

    [Fact]
    public void Notifications_answer_once_off_the_callers_thread_and_the_store_opens_through_the_safe_opener()
    {
        var scheduled = new Recorder();
        // A delay of 60 s keeps the notification pending until the cancel below.
        sdk.CallStatic("scheduleLocalPushNotification", activity, 1, 60L, "t", "x", "k", NativeLibrary.SdkActivityClass, scheduled);
        Assert.Contains("\"scheduled\":true", scheduled.Single());
        var cancelled = new Recorder();
        sdk.CallStatic("cancelLocalPushNotification", activity, 1, cancelled);
        Assert.Contains("\"cancelled\":true", cancelled.Single());

        var opened = new List<string>();
        // Collects the addresses instead of opening a browser; static, hence the reset in the
        // finally block.
        Application.UrlLauncher = url => { opened.Add(url); return true; };
        try
        {
            sdk.CallStatic("openGooglePlayStore", activity, "com.game.one");
            sdk.CallStatic("openGooglePlayStore", activity, "bad name&x=1");
        }
        finally { Application.UrlLauncher = null; }
        // The second name is escaped, so its "&x=1" stays part of the id and does not become a
        // parameter of its own.
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.game.one", "https://play.google.com/store/apps/details?id=bad%20name%26x%3D1"], opened);
    }

    /// <summary>
    /// The proxy names a different interface, so the call itself throws and no answer is queued for
    /// later.
    /// </summary>
    [Fact]
    public void A_callback_of_another_interface_raises_on_the_callers_thread()
    {
        Assert.Throws<JavaException>(() => sdk.CallStatic("setApiUrl", "http://x", new WrongCallback()));
    }

    sealed class WrongCallback() : JavaProxy("com.other.Callback")
    {
        public void onComplete(string response) => Assert.Fail("must not be called: " + response);
    }

    /// <summary>
    /// The install reply contains the token, so a helper or dispatcher that logged replies would be
    /// caught here. RunUntil steps the frames that bring the answer to the main thread.
    /// </summary>
    [Fact]
    public void Through_the_sdk_helper_the_answer_reaches_the_main_thread_and_no_line_carries_the_token()
    {
        // Start-up makes the dispatcher before any answer can come.
        _ = Vorn.Sdk.VornMainThreadDispatcher.Instance;
        var helper = AndroidHelper.Instance;
        string? installed = null;
        helper.CallAndroidObjectStaticMethod(helper.SdkInstance, "install", helper.QuarnActivity, "arena-test", "test-key", "", "{}",
            new AndroidApiCallback { CallbackAction = r => installed = r });
        Assert.True(world.RunUntil(() => installed != null));
        Assert.Equal("u-1", helper.CallAndroidObjectStaticMethod<string>(helper.SdkInstance, "getUserId"));
        Assert.DoesNotContain(world.LogLines.Lines, l => l.Message.Contains(Token, StringComparison.Ordinal));
        Assert.DoesNotContain(world.LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>Writes a few bytes, then fails as a full disk or a kill would.</summary>
    sealed class BreakingStream(Stream inner, int breakAfter) : Stream
    {
        /// <summary>
        /// Bytes passed on so far, summed over all writes.
        /// </summary>
        int written;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            // With a limit of 10, a write of 6 passes whole; a following write of 8 has room for
            // 4, passes those and then throws. The part already written stays in the file, as in a
            // real cut-off write.
            int room = Math.Max(0, breakAfter - written);
            inner.Write(buffer, offset, Math.Min(room, count));
            written += Math.Min(room, count);
            if (count > room) throw new IOException("the disk is full");
        }

        /// <summary>
        /// Span writes go through the same limit.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        protected override void Dispose(bool disposing)
        {
            // Closes the real file, so its handle does not outlive the failed write.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
