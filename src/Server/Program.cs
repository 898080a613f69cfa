using Mosswick.Server.Storage;
using Mosswick.Server;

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

if (options.SelfTestLoad is { } count) return await LoadRun.RunAsync(options, count, Console.Out);

try
{
    await using var app = await ServerApp.BuildAsync(options, Console.Out);
    await app.RunAsync();
    return 0;
}
catch (Exception e) when (e is StorageException or InvalidDataException)
{
    Console.Error.WriteLine($"mosswick-server: {e.Message}");
    return 1;
}
catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException || e.Message.Contains("bind", StringComparison.OrdinalIgnoreCase))
{
    Console.Error.WriteLine($"mosswick-server: cannot listen on {options.Urls}: {e.Message}");
    return 1;
}
