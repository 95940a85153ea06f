/*
 * Checks what survives when a server stops, politely or not. Two tests run the server inside the
 * test process: one holds a request half sent with HeldContent while the server stops, the other
 * checks that a data folder serves one server at a time and is released on disposal. The third
 * starts the real executable, kills it under load, compares the database with the writes that were
 * answered, then restarts it on the same folder and ends it with SIGTERM.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Backend.Storage;

namespace Backend.Tests;

/// <summary>The backend executable as a process of its own: killed mid-write, and stopped by a signal.</summary>
public class ProcessTests
{
    /// <summary>A body that arrives only when the test lets it.</summary>
    sealed class HeldContent(TaskCompletionSource release, string text) : HttpContent
    {
        /// <summary>
        /// Completes once the first bytes are flushed, which tells the test that the request is
        /// under way.
        /// </summary>
        public TaskCompletionSource Started { get; } = new();

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            // Half of the JSON goes out and the rest waits for release. With the text the test
            // passes in, the whole body is {"value":42}.
            await stream.WriteAsync("{\"va"u8.ToArray());
            await stream.FlushAsync();
            Started.TrySetResult();
            await release.Task;
            await stream.WriteAsync(System.Text.Encoding.UTF8.GetBytes(text));
        }

        protected override bool TryComputeLength(out long length)
        {
            // Returning false says the length is unknown, so HttpClient sends no Content-Length
            // and can stream the body in pieces.
            length = 0;
            return false;
        }
    }

    [Fact]
    public async Task A_stopping_server_finishes_the_requests_under_way()
    {
        await using var s = await TestServer.StartAsync();
        var user = await s.InstallAsync();
        var release = new TaskCompletionSource();
        var body = new HeldContent(release, "lue\":42}");
        body.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        var put = new HttpRequestMessage(HttpMethod.Put, s.Api($"leaderboards/entries/{user.UserId}?name=weekly&appId={TestServer.AppId}")) { Content = body };
        put.Headers.TryAddWithoutValidation("authorization", user.Token);
        var answer = s.Http.SendAsync(put);
        await body.Started.Task.WaitAsync(TimeSpan.FromSeconds(10));
        // Not awaited here: the stop can't finish before release is set further down, so awaiting
        // it now would hang the test.
        var stopping = s.StopAsync();
        await Task.Delay(300);
        Assert.False(stopping.IsCompleted, "the server stopped with a request under way");
        release.SetResult();
        var response = await answer.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        await stopping.WaitAsync(TimeSpan.FromSeconds(10));
        // The answer alone doesn't prove the write, so the store is read too, after the stop but
        // before s is disposed.
        var board = (await s.Store.GetBoardAsync(TestServer.AppId, "weekly"))!;
        Assert.Equal(42, (await s.Store.GetEntryAsync(board.BoardId, user.UserId))!.Value.Value);
    }

    [Fact]
    public async Task A_host_may_dispose_the_server_synchronously_and_a_second_server_on_the_same_folder_is_refused()
    {
        string dir = Directory.CreateTempSubdirectory("backend-host-").FullName;
        // Port 0 lets the system pick a free port, so the data folder is the one thing the servers
        // compete for.
        var app = BackendApp.Create(["--urls", "http://127.0.0.1:0", "--data-dir", dir]);
        await app.StartAsync();
        var second = BackendApp.Create(["--urls", "http://127.0.0.1:0", "--data-dir", dir]);
        // The refusal comes from StartAsync, not from Create, and holds even though both servers
        // live in one process.
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => second.StartAsync());
        Assert.Contains("another backend process", refused.Message);
        await app.StopAsync();
        ((IDisposable)app).Dispose();
        // The folder is free again.
        await using var third = BackendApp.Create(["--urls", "http://127.0.0.1:0", "--data-dir", dir]);
        await third.StartAsync();
        await third.StopAsync();
    }

    [Fact]
    public async Task A_killed_server_keeps_every_write_it_answered_and_a_signal_stops_it_cleanly()
    {
        string dir = Directory.CreateTempSubdirectory("backend-kill-").FullName;
        var answered = new Dictionary<string, int>();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        using (var server = await BackendProcess.StartAsync(["--data-dir", dir]))
        {
            var users = new List<(string Id, string Token)>();
            for (int i = 0; i < 6; i++)
            {
                var request = new HttpRequestMessage(HttpMethod.Post, server.Url + $"/api/v1/applications/{TestServer.AppId}/auth/user")
                    { Content = JsonContent.Create(new JsonObject()) };
                request.Headers.Add("VORN-API-KEY", TestServer.ApiKey);
                var r = JsonNode.Parse(await (await http.SendAsync(request)).Content.ReadAsStringAsync())!;
                users.Add((r["userId"]!.GetValue<string>(), r["accessToken"]!.GetValue<string>()));
                // Zero means nothing answered yet; the check after the kill wants more than that
                // for every user.
                answered[users[^1].Id] = 0;
            }
            // Writers climb their own values until the kill; each counts only what was answered 200.
            var writers = users.Select(u => Task.Run(async () =>
            {
                // Values must climb because the board keeps the best one: the stored value then
                // shows how far the writer got.
                for (int value = 1; value <= 5000; value++)
                {
                    try
                    {
                        var put = new HttpRequestMessage(HttpMethod.Put,
                            server.Url + $"/api/v1/leaderboards/entries/{u.Id}?name=weekly&appId={TestServer.AppId}")
                            { Content = JsonContent.Create(new JsonObject { ["value"] = value }) };
                        put.Headers.TryAddWithoutValidation("authorization", u.Token);
                        var response = await http.SendAsync(put);
                        if (!response.IsSuccessStatusCode) return;
                        // Six writers share the dictionary, which is not safe for concurrent
                        // writes.
                        lock (answered) answered[u.Id] = value;
                    }
                    catch (HttpRequestException) { return; }
                    catch (TaskCanceledException) { return; }
                }
            })).ToList();
            await Task.Delay(1500);
            // Kill ends the process at once, so no shutdown code gets to flush or close anything.
            server.Process.Kill();
            await server.Process.WaitForExitAsync();
            // Once the writers have ended, answered no longer changes and can be read without the
            // lock.
            await Task.WhenAll(writers);
        }
        Assert.All(answered.Values, v => Assert.True(v > 0, "no write was answered before the kill"));

        // The database is opened directly, with no server running, and closed again before the
        // next process starts on it.
        await using (var store = new SqliteBackendStore(Path.Combine(dir, "backend.db")))
        {
            var board = (await store.GetBoardAsync(TestServer.AppId, "weekly"))!;
            // The stored value may be higher than the answered one: if 42 was committed but the
            // kill cut off its answer, answered still says 41. A lower value means a lost write.
            foreach (var (user, value) in answered)
                Assert.True((await store.GetEntryAsync(board.BoardId, user))!.Value.Value >= value, $"{user} lost an answered write");
        }

        using (var again = await BackendProcess.StartAsync(["--data-dir", dir]))
        {
            Assert.Equal("ok", JsonNode.Parse(await http.GetStringAsync(again.Url + "/health"))!["status"]!.GetValue<string>());
            // Process.Kill would not let the server shut down in order, so the system's kill
            // command sends SIGTERM. This needs a Unix-like system.
            using var kill = Process.Start("kill", ["-TERM", again.Process.Id.ToString()]);
            await kill.WaitForExitAsync();
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            // Throws after 20 seconds, so a server that ignores the signal fails the test instead
            // of hanging it.
            await again.Process.WaitForExitAsync(wait.Token);
            Assert.Equal(0, again.Process.ExitCode);
        }
        // A clean stop folds the write-ahead log back into the database file.
        Assert.False(File.Exists(Path.Combine(dir, "backend.db-wal")) && new FileInfo(Path.Combine(dir, "backend.db-wal")).Length > 0);
        Directory.Delete(dir, recursive: true);
    }
}
