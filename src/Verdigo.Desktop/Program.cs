using Verdigo.Desktop;
using Verdigo.Engine;

// The game's code compiles in the background while the window opens, not in the frames that first need it.
JitWarmUp.Start(typeof(Verdigo.MainManager).Assembly, typeof(WindowApp).Assembly, typeof(Raylib_cs.Raylib).Assembly);
try
{
    var options = DesktopOptions.Parse(args);
    if (options.ShowHelp)
    {
        Console.WriteLine(DesktopOptions.Help);
        return 0;
    }
    if (options.VerifyLevels) return LevelChecker.Run(options);
    DataFolder.Prepare(options.DataDir);
    var script = options.InputFile is null ? null : InputScript.Load(options.InputFile);
    return options.Headless ? HeadlessApp.Run(options, script) : WindowApp.Run(options, script);
}
catch (OptionsException e)
{
    Console.Error.WriteLine("verdigo: " + e.Message);
    if (e.ShowUsage) Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}
