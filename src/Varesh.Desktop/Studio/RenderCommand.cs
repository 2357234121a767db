using Raylib_cs;
using Varesh.Content.Models;
using Varesh.Content.Storage;

namespace Varesh.Desktop.Studio;

/// <summary>
/// <c>varesh render</c>: a studio render of one model, written as a PNG. It opens a hidden
/// window for its GL context (so it needs a display, and none shows), reads the model beside that,
/// draws it once and quits; the app itself never starts. Every failure is one line on standard
/// error: exit code 2 for the command line, 1 for the rest.
/// </summary>
public static class RenderCommand
{
    private const string Name = "varesh render";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        StudioOptions? options;
        try
        {
            options = RenderArguments.Parse(args);
        }
        catch (FormatException e)
        {
            error.WriteLine($"{Name}: {e.Message}");
            return 2;
        }
        if (options is null)
        {
            output.WriteLine(RenderArguments.Usage);
            return 0;
        }
        if (string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")))
            return Fail(error, "needs a display, and DISPLAY is not set (run it under Xvfb, e.g. xvfb-run -a varesh render ...)");

        // The model and the environment are read while the window opens: all three take a while.
        var reading = Task.Run(() => ModelFileReader.Read(options.Model));
        var lighting = Task.Run(() => options.Environment is { } path ? RadianceHdr.ReadFile(path) : null);
        if (!OpenWindow())
            return Fail(error, $"no window can be opened on display {System.Environment.GetEnvironmentVariable("DISPLAY")} (is an X server running there?)");
        try
        {
#pragma warning disable RS0030 // a command-line render: nothing else runs until the model is read
            var read = reading.GetAwaiter().GetResult();
#pragma warning restore RS0030
            if (!read.Succeeded) return Fail(error, $"cannot read {options.Model}: {read.Failure}");
            foreach (var warning in read.Warnings) error.WriteLine($"{Name}: warning: {warning}");
            // By default the model stands as a visitor first sees it placed: its animation at the start.
            var animation = options.Animation is { } name ? read.Value.Animations.FirstOrDefault(a => a.Name == name) : ModelAnimator.PlayedWhenPlaced(read.Value);
            if (options.Animation is not null && animation is null)
            {
                var names = read.Value.Animations.Count == 0 ? "it has none" : "it has " + string.Join(", ", read.Value.Animations.Select(a => a.Name));
                error.WriteLine($"{Name}: --animation: {options.Model} has no animation called \"{options.Animation}\" ({names})");
                return 2;
            }
            if (StudioModel.Of(read.Value, animation, options.Time) is not { } model) return Fail(error, $"cannot read {options.Model}: it has nothing to draw");
#pragma warning disable RS0030 // a command-line render: nothing else runs until the environment is read
            var environment = lighting.GetAwaiter().GetResult();
#pragma warning restore RS0030
            if (environment is { Succeeded: false }) return Fail(error, $"cannot read the environment {environment.Failure}");
            var picture = StudioRenderer.Render(model, options, environment?.Value, line => error.WriteLine($"{Name}: warning: {line}"));
            AtomicFile.WriteAllBytes(options.Output, PictureCodec.EncodePng(picture, opaque: options.Background.A == 255));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(error, $"cannot write {options.Output}: {e.Message}");
        }
        catch (InvalidOperationException e)
        {
            return Fail(error, $"the render failed: {e.Message}");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine($"{Name}: {message}");
        return 1;
    }

    /// <summary>A hidden window, for its GL context; raylib's chatter stays quiet unless something goes wrong.</summary>
    private static bool OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "Varesh render");
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        return Raylib.IsWindowReady();
    }
}
