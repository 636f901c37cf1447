using Tarmac.Server;

// The command-line host: settings from appsettings.json beside the program, environment
// variables (Tarmac__Storage__Provider=postgres, Urls=...) and the command line
// (--urls http://127.0.0.1:5080, --data-dir DIR, --Tarmac:Limits:MaxPageSize=50).
await using var server = new GameServer();
try
{
    var configuration = new ConfigurationBuilder()
        .SetBasePath(AppContext.BaseDirectory)
        .AddJsonFile("appsettings.json", optional: true)
        .AddEnvironmentVariables()
        .AddCommandLine(args, new Dictionary<string, string>
        {
            ["--data-dir"] = "Tarmac:DataDirectory",
            ["--urls"] = "Urls",
        })
        .Build();

    var options = new GameServerOptions();
    configuration.GetSection("Tarmac").Bind(options);
    options.Urls = configuration["Urls"] ?? options.Urls;
    options.HandleShutdownSignals = true;
    options.ConfigureLogging = logging => logging
        .AddConfiguration(configuration.GetSection("Logging"))
        .AddSimpleConsole(console => console.SingleLine = true);

    await server.StartAsync(options);
}
catch (Exception error)
{
    // A broken setting, an unreachable database or a busy port: say which, without a stack trace.
    Console.Error.WriteLine("Tarmac.Server: cannot start: " + error.Message);
    if (error.InnerException is { } inner)
        Console.Error.WriteLine("Tarmac.Server: " + inner.Message);
    return 1;
}
await server.WaitForShutdownAsync();
await server.StopAsync();
return 0;
