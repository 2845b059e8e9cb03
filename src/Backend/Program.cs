/*
 * Parses arguments and environment into options, then runs the server until shutdown; malformed
 * options exit with 2, help and a normal stop with 0.
 */
using Motorworld.Backend;

BackendOptions options;
bool help;
try
{
    options = BackendOptions.Parse(args, Environment.GetEnvironmentVariable, out help);
}
catch (FormatException e)
{
    Console.Error.WriteLine($"motorworld backend: {e.Message}");
    return 2;
}
if (help)
{
    Console.WriteLine(BackendOptions.HelpText());
    return 0;
}

await using BackendServer server = await BackendServer.StartAsync(options, ownsProcess: true);
await server.WaitForShutdownAsync();
return 0;
