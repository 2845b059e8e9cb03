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

await using BackendServer server = await BackendServer.StartAsync(options);
var stopped = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stopped.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stopped.TrySetResult();
await stopped.Task;
return 0;
