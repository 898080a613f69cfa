/*
 * Parses the options, then runs an operator command, the load run or the server, and turns
 * expected failures into one line on standard error and an exit code. Bad arguments give 2, and
 * storage or listening failures give 1.
 */
using Mosswick.Server;
using Mosswick.Server.Storage;

ServerOptions options;
try
{
    options = ServerOptions.Parse(args, Environment.GetEnvironmentVariable);
}
catch (ServerOptions.HelpRequested)
{
    Console.WriteLine(ServerOptions.Usage);
    return 0;
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"mosswick-server: {e.Message}");
    Console.Error.WriteLine(ServerOptions.Usage);
    return 2;
}

try
{
    // A command wins over a load run when both are given, and neither goes on to start the normal
    // server.
    if (options.Command != null) return await OperatorCommands.RunAsync(options, Console.Out, Console.Error);
    if (options.SelfTestLoad is { } count) return await LoadRun.RunAsync(options, count, Console.Out);

    // Buffered: the request log flushes it a few times a second.
    await using var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = false };
    // Declared after the output, so it is disposed first and can still write its last log lines.
    await using var app = await ServerApp.BuildAsync(options, output);
    await app.RunAsync();
    return 0;
}
catch (Exception e) when (e is StorageException or InvalidDataException)
{
    Console.Error.WriteLine($"mosswick-server: {e.Message}");
    // Other I/O errors don't match this filter and end the process unhandled.
    return 1;
}
catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException || e.Message.Contains("bind", StringComparison.OrdinalIgnoreCase))
{
    Console.Error.WriteLine($"mosswick-server: cannot listen on {options.Urls}: {e.Message}");
    return 1;
}
