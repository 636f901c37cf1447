/*
 * Proves that a submission answered 301 survives a hard kill of the server process. The test runs
 * the real command-line server through ServerProcess, lets sixteen riders submit without pause and
 * records each acknowledged form. It then kills the process, starts a new one on the same data and
 * sends the recorded forms again. A form that comes back as anything but an accepted duplicate
 * counts as lost.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Tarmac.Server.Protocol;
using Tarmac.Server.Tests.Support;

namespace Tarmac.Server.Tests;

/// <summary>The command-line server, killed without warning in the middle of a burst of submissions.</summary>
public sealed class DurabilityTests
{
    /// <summary>
    /// This property hides the support class of the same name inside the test class, which is why
    /// the code below spells out Support.Backends.
    /// </summary>
    public static TheoryData<string> Backends => Support.Backends.All;

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task No_submission_answered_301_is_lost_to_a_SIGKILL(string backend)
    {
        // The folder name is unique to this run and is used for both starts, because the second
        // server has to find what the first one left.
        var dataDirectory = Path.Combine(Path.GetTempPath(), "tarmac-server-kill-" + Guid.NewGuid().ToString("N"));
        await using var database = backend == Support.Backends.Postgres ? await Support.Backends.CreatePostgresDatabaseAsync() : null;
        var extra = database is null ? [] : new[] { "--Tarmac:Storage:Provider=postgres", "--Tarmac:Storage:PostgresConnectionString=" + database.ConnectionString };
        try
        {
            // Keeps the whole form, signature included, so that the resend carries the same
            // submission id and content as the first time.
            var acknowledged = new ConcurrentBag<KeyValuePair<string, string>[]>();
            var failuresAfterKill = 0;
            using (var server = await ServerProcess.StartAsync(dataDirectory, extra))
            {
                using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
                var riders = new List<Installation>();
                for (var i = 0; i < 16; i++)
                    riders.Add(await RegisterAsync(http));

                // Caps the burst at thirty seconds, so a slow or stuck server ends in a failed
                // assertion and not in a hanging test.
                using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(30));
                var killed = new TaskCompletionSource();
                // Each rider has one worker that waits for an answer before sending the next
                // submission, so up to sixteen requests are in flight when the kill comes.
                var workers = riders.Select((rider, index) => Task.Run(async () =>
                {
                    for (var n = 0; !stop.IsCancellationRequested; n++)
                    {
                        // The submission id is built from rider and counter, for example
                        // burst-3-000012. No two submissions share one, so a later duplicate
                        // answer can only refer to this very submission.
                        var data = ServerHarness.SubmissionData(rider, 1000 + n, "Rider" + index, "-", $"burst-{index}-{n:D6}", DateTimeOffset.UtcNow);
                        var form = new KeyValuePair<string, string>[]
                        {
                            new("message_type", "104"), new("data", data), new("signature", SubmissionSignature.Compute(rider.Secret, 104, data)),
                        };
                        try
                        {
                            using var response = await http.PostAsync("clientside_php/common.php", new FormUrlEncodedContent(form), stop.Token);
                            using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync(stop.Token));
                            // A form is recorded only after its answer was read in full and says
                            // 301. One that was cut off by the kill proves nothing either way and
                            // is left out.
                            if (body.RootElement.GetProperty("message_data").GetProperty("status").GetInt32() == 301)
                                acknowledged.Add(form);
                        }
                        catch (Exception) when (killed.Task.IsCompleted || stop.IsCancellationRequested)
                        {
                            // Reached only once the kill was announced or the time ran out. An
                            // exception before that does not match the filter, so it ends the
                            // worker and fails the test through Task.WhenAll.
                            Interlocked.Increment(ref failuresAfterKill);
                            return;
                        }
                    }
                })).ToArray();

                while (acknowledged.Count < 300 && !stop.IsCancellationRequested)
                    await Task.Delay(5);
                // Announced before the kill itself, so that a request broken by it already finds
                // the flag set. In the other order a worker could fail in between and be taken for
                // a real error.
                killed.SetResult();
                server.Kill();
                await Task.WhenAll(workers);
            }

            Assert.True(acknowledged.Count >= 300, $"only {acknowledged.Count} submissions were answered before the time ran out");
            // If no request was broken off, the server was idle when it died and the run would say
            // nothing about writes in progress.
            Assert.True(failuresAfterKill > 0, "the kill did not land in the middle of the burst");

            // Same folder (or database), same key: every acknowledged submission must be there, so
            // sending it again is recognised as a retry rather than stored anew.
            using var restarted = await ServerProcess.StartAsync(dataDirectory, extra);
            using var check = new HttpClient { BaseAddress = restarted.BaseAddress };
            var lost = 0;
            await Parallel.ForEachAsync(acknowledged, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (form, token) =>
            {
                using var response = await check.PostAsync("clientside_php/common.php", new FormUrlEncodedContent(form), token);
                using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync(token));
                var reply = body.RootElement.GetProperty("message_data");
                // Status 301 alone is not enough: a server that had lost the submission would
                // accept it as new, with duplicate false.
                if (reply.GetProperty("status").GetInt32() != 301 || !reply.GetProperty("duplicate").GetBoolean())
                    Interlocked.Increment(ref lost);
            });
            Assert.Equal(0, lost);
        }
        finally
        {
            if (Directory.Exists(dataDirectory))
                Directory.Delete(dataDirectory, recursive: true);
        }
    }

    /// <summary>
    /// Registers with a plain request, as the harness's helper belongs to servers it started
    /// itself. The returned secret is what later signs this rider's submissions.
    /// </summary>
    private static async Task<Installation> RegisterAsync(HttpClient http)
    {
        using var response = await http.PostAsync("clientside_php/common.php", new FormUrlEncodedContent([new("message_type", "150")]));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        var data = body.RootElement.GetProperty("message_data");
        return new Installation(data.GetProperty("installation_id").GetString()!, data.GetProperty("secret").GetString()!);
    }

    /// <summary>`dotnet exec Tarmac.Server.dll` as a child process, with the port it reports once listening.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process _process;

        private ServerProcess(Process process, Uri baseAddress)
        {
            _process = process;
            BaseAddress = baseAddress;
        }

        public Uri BaseAddress { get; }

        /// <summary>
        /// Starts the process and returns once it has reported its address. If it exits early or
        /// stays silent for a minute, it is cleaned up and the exception carries its collected
        /// output.
        /// </summary>
        public static async Task<ServerProcess> StartAsync(string dataDirectory, IEnumerable<string> extraArguments)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Tarmac.Server.dll");
            // Prefers the dotnet host named in the environment, so the child tends to run on the
            // same installation as the tests, and falls back to the one on the path.
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Port 0 lets the system choose a free port, so the address has to be read from the
            // log, which is why the log level is set to Information. The rate limits are set to
            // zero so that the burst from a single address is not turned away.
            foreach (var argument in new[]
            {
                "exec", dll, "--urls", "http://127.0.0.1:0", "--data-dir", dataDirectory,
                "--Tarmac:SigningKey=" + ServerHarness.SigningKey,
                "--Tarmac:Limits:RequestsPerSecond=0", "--Tarmac:Limits:SubmissionsPerMinute=0", "--Tarmac:Limits:SubmissionsPerInstallationPerMinute=0", "--Tarmac:Limits:RegistrationsPerMinute=0",
                "--Logging:LogLevel:Default=Information",
            }.Concat(extraArguments))
            {
                start.ArgumentList.Add(argument);
            }
            var process = Process.Start(start)!;
            // Continuations run asynchronously so that the code waiting for the address does not
            // continue on the thread that delivers the output lines.
            var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
            var output = new ConcurrentQueue<string>();
            void Read(object? sender, DataReceivedEventArgs line)
            {
                // A null line marks the end of the stream.
                if (line.Data is null)
                    return;
                output.Enqueue(line.Data);
                const string marker = "GameServer: listening on ";
                var at = line.Data.IndexOf(marker, StringComparison.Ordinal);
                if (at >= 0)
                    listening.TrySetResult(new Uri(line.Data[(at + marker.Length)..].Split(' ', ',')[0]));
            }
            process.OutputDataReceived += Read;
            process.ErrorDataReceived += Read;
            // Both streams must be read for as long as the process runs; a redirected pipe that
            // nobody empties fills up and blocks the child.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // Whichever happens first decides: the address was reported, the process ended, or
            // sixty seconds went by.
            var started = await Task.WhenAny(listening.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
            if (started != listening.Task)
            {
                if (!process.HasExited)
                    process.Kill();
                process.Dispose();
                throw new InvalidOperationException("The server did not start:\n" + string.Join('\n', output));
            }
            return new ServerProcess(process, await listening.Task);
        }

        /// <summary>SIGKILL: no shutdown code runs.</summary>
        public void Kill()
        {
            _process.Kill(entireProcessTree: false);
            // Waits until the process is really gone, so the next server does not meet the old one
            // still holding the data folder.
            _process.WaitForExit();
        }

        public void Dispose()
        {
            // After an explicit Kill the process has already exited and is only released;
            // otherwise, as for the restarted server, it is ended here.
            if (!_process.HasExited)
                Kill();
            _process.Dispose();
        }
    }
}
