using Varesh.App;
using Varesh.Runtime.Automation;

// A verb of its own, before anything of the app starts: a studio render needs none of it.
if (args is ["render", .. var renderArgs]) return Varesh.Desktop.Studio.RenderCommand.Run(renderArgs, Console.Out, Console.Error);

LaunchOptions options;
string server;
string? cameraDevice;
try
{
    options = LaunchOptions.Parse(args, AppSettings.ValueOptions);
    server = AppSettings.ServerOrigin(options.Extras);
    cameraDevice = AppSettings.CameraDevice(options.Extras);
}
catch (FormatException e)
{
    Console.Error.WriteLine($"varesh: {e.Message}");
    return 2;
}
if (options.Help)
{
    Console.WriteLine("Usage: varesh [options]\n       varesh render MODEL --out FILE.png [options]   (a studio render: varesh render --help)\n\n" + AppSettings.Usage + LaunchOptions.Usage);
    return 0;
}

using var engine = new Engine(options.ToEngineOptions());
Constraints.Configure(engine, server);
Varesh.Media.MediaSetup.Install(engine);
if (cameraDevice is not null) Varesh.Runtime.Media.MediaServices.Of(engine).Camera = Varesh.Media.Camera.FfmpegCameraFeed.Webcam(cameraDevice);
AppScenes.RegisterAll(engine);
var sceneName = options.Scene ?? AppScenes.Main;
if (!engine.Scenes.IsRegistered(sceneName))
{
    Console.Error.WriteLine($"varesh: no scene is called \"{sceneName}\"; there are: {string.Join(", ", engine.Scenes.Names)}");
    return 2;
}
engine.Scenes.Load(sceneName);

ScriptRunner? runner = null;
if (options.Script is { } script)
{
    try
    {
        var source = script == "-" ? ScriptSource.FromReader("stdin", Console.In) : ScriptSource.FromFile(script);
        runner = new ScriptRunner(engine, source, Console.Error) { LineWait = TimeSpan.FromMilliseconds(options.Headless ? 200 : 0) };
    }
    catch (ScriptException e)
    {
        Console.Error.WriteLine($"varesh: {e.Message}");
        return 2;
    }
}

return options.Headless ? HeadlessHost.Run(engine, runner) : DesktopLauncher.Run(engine, runner);
