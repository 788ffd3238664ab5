using Vandra.App;
using Vandra.Engine;

var options = Options.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"vandra: {error}");
    Console.Error.WriteLine(Options.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(Options.Usage);
    return 0;
}
return new GameApp(options).Run();
