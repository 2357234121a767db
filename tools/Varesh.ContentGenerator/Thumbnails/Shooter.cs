using System.Collections;
using Varesh.Content.Models;
using Varesh.Runtime.Scenes;
using Varesh.Runtime.Tasks;

namespace Varesh.ContentGenerator.Thumbnails;

/// <summary>
/// Puts each model on the stage in turn, reads every sample's pixels once the frame is drawn,
/// averages them and scales the result to the thumbnail's size; quits when all are done.
/// </summary>
internal sealed class Shooter : Component
{
    public required StudioScene Stage { get; init; }

    public required IReadOnlyList<ThumbnailJob> Jobs { get; init; }

    /// <summary>The stage's place on the canvas, in canvas units from the top left.</summary>
    public required int StageSize { get; init; }

    public required int OutputSize { get; init; }

    protected override void OnStart() => StartTask(Shoot());

    private IEnumerator Shoot()
    {
        foreach (var job in Jobs)
        {
            var read = GltfReader.Read(job.Glb, "model");
            if (read.Value is not { } root) throw new InvalidOperationException($"A generated model does not read back: {read.Failure}");
            Stage.Show(Staging.Of(root), job.View, StageSize);
            double[]? sum = null;
            var side = 0;
            for (var sample = 0; sample < StudioScene.Samples; sample++)
            {
                Stage.Sample = sample;
                yield return Wait.EndOfFrame;
                var canvas = Engine.Renderer!.ReadCanvasPixels();
                side = canvas.Width * StageSize / Runtime.CanvasSize.Width;
                sum ??= new double[side * side * 3];
                Accumulate(canvas, side, sum);
            }
            job.Picture = Resample.Area(Average(sum!, StudioScene.Samples), side, OutputSize);
        }
        Engine.Quit();
    }

    private static void Accumulate(Picture canvas, int side, double[] sum)
    {
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
            {
                var i = (y * canvas.Width + x) * 4;
                var o = (y * side + x) * 3;
                sum[o] += canvas.Pixels[i];
                sum[o + 1] += canvas.Pixels[i + 1];
                sum[o + 2] += canvas.Pixels[i + 2];
            }
    }

    private static double[] Average(double[] sum, int samples) => sum.Select(v => v / samples).ToArray();
}
