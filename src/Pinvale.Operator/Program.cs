/*
 * Turns the arguments into an OperatorOptions, starts the operator server with it and waits until
 * shutdown is requested. The exit status is 0 after the help text or a normal stop, 2 for an
 * unknown argument and 1 when an IOException ends the run.
 */
using Pinvale.Operator;

// dotnet run --project src/Pinvale.Operator [-- --urls http://127.0.0.1:47611] [--data <folder>]
var options = new OperatorOptions { LogToConsole = true, HandleShutdownSignals = true };
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    // Moves the loop's own index forward, so a switch's value is consumed and not parsed as an
    // argument of its own. A switch in last place yields null, and its caller keeps the default.
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    if (a == "--urls") options.Urls = Next() ?? options.Urls;
    else if (a.StartsWith("--urls=", StringComparison.Ordinal)) options.Urls = a["--urls=".Length..];
    else if (a == "--data") options.DataDirectory = Path.GetFullPath(Next() ?? options.DataDirectory);
    else if (a.StartsWith("--data=", StringComparison.Ordinal)) options.DataDirectory = Path.GetFullPath(a["--data=".Length..]);
    else if (a is "-h" or "--help")
    {
        Console.WriteLine("usage: Pinvale.Operator [--urls http://127.0.0.1:47611] [--data <folder with config.json and media/>]");
        return 0;
    }
    else
    {
        Console.Error.WriteLine($"unknown argument '{a}' (try --help)");
        return 2;
    }
}
try
{
    await using var server = await OperatorServer.StartAsync(options);
    Console.WriteLine($"Pinvale operator server on {server.BaseAddress} serving {server.ConfigFile}");
    Console.WriteLine($"  game's endPointUrl: {server.EndPointUrl}");
    Console.WriteLine($"  admin page:         {server.BaseAddress}admin");
    Console.WriteLine("Press Ctrl+C to stop.");
    await server.WaitForShutdownAsync();
    return 0;
}
catch (IOException e)
{
    Console.Error.WriteLine($"The server could not start on {options.Urls}: {e.Message}");
    return 1;
}
