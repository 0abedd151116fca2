using Zumbix.Server;

try
{
    var app = ServerApp.Build(args);
    await app.RunAsync();
    return 0;
}
catch (ServerConfigException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (IOException e)
{
    // most often the address is in use: say so without a stack trace
    Console.Error.WriteLine("The server could not start: " + e.Message);
    return 1;
}
