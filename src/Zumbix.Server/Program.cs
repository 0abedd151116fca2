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
