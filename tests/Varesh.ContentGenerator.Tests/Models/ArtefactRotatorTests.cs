using Varesh.ContentGenerator.Catalogue;

namespace Varesh.ContentGenerator.Tests.Models;

public sealed class ArtefactRotatorTests
{
    [Fact]
    public void Every_artefact_turns_spins_tilts_only_a_little_from_upright_and_leaves_its_size_to_the_pinch()
    {
        foreach (var artefact in Catalogues.Shipped.Concat(Catalogues.Demo).DistinctBy(a => a.Build))
        {
            var rotator = artefact.Build().Rotator;
            Assert.NotNull(rotator);
            Assert.True(rotator.IsRotate && rotator.Sensitivity > 0, $"{artefact.Name} turns under a drag");
            Assert.True(rotator.IsScale && rotator.AutoRotFactor > 0, $"{artefact.Name} spins, and spins again after a gesture");
            Assert.True(rotator.ScaleFactor == 0, $"{artefact.Name}: the rotator's own per-axis scaling never acts");
            Assert.InRange(0, rotator.TiltMin, rotator.TiltMax);
            Assert.InRange(rotator.TiltMax - rotator.TiltMin, 0, 30);
        }
    }
}
