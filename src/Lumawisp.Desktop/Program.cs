using System.Reflection;
using Lumawisp.Desktop;
using Lumawisp.Desktop.Scripting;

try
{
    if (args.Length > 0 && args[0] == "locate") return LocateCommand.Run(args[1..]);
    var options = CommandLine.Parse(args);
    if (options.Help)
    {
        Console.WriteLine(CommandLine.Usage);
        return 0;
    }
    if (options.Version)
    {
        var version = typeof(DesktopApp).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
        Console.WriteLine($"Lumawisp {version.Split('+')[0]}");
        return 0;
    }
    using var app = new DesktopApp(options);
    return app.Run();
}
catch (UsageException ex)
{
    Console.Error.WriteLine($"lumawisp: {ex.Message}");
    return 2;
}
catch (ScriptException ex)
{
    Console.Error.WriteLine($"lumawisp: {ex.Message}");
    return 2;
}
