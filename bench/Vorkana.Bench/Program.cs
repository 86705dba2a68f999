using Vorkana.Bench;

// dotnet run -c Release --project bench/Vorkana.Bench -- [headless|window|all]
var mode = args.Length > 0 ? args[0] : "all";
switch (mode)
{
    case "headless":
        Headless.Run();
        break;
    case "window":
        return Window.Run(args.Skip(1).ToArray());
    case "all":
        Headless.Run();
        return Window.Run([]);
    default:
        Console.Error.WriteLine($"unknown mode '{mode}': use headless, window or all");
        return 2;
}
return 0;
