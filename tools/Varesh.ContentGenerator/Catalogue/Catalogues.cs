using Varesh.ContentGenerator.Artefacts;

namespace Varesh.ContentGenerator.Catalogue;

/// <summary>
/// What ships with the app (the default catalogue) and what the demo server serves: the same
/// records, one of them revised since, and two more. The version stamps are fixed so the
/// content is the same every time it is made; the server keeps them when it seeds.
/// </summary>
internal static class Catalogues
{
    private static readonly Vector3 Sand = new(0.93f, 0.89f, 0.82f);
    private static readonly Vector3 Slate = new(0.80f, 0.84f, 0.88f);
    private static readonly Vector3 Sage = new(0.84f, 0.87f, 0.80f);

    public static IReadOnlyList<Artefact> Shipped { get; } =
    [
        new("Amphora", "Black-Figure Amphora",
            "A neck amphora for oil or wine, thrown in three parts and joined while leather-hard. The black gloss shows palmettes over a running key, with ivy round the neck and rays about the foot. Found in pieces in the votive pit below the temple terrace and put together again; sixth century BC.",
            "2026-05-04 09:30:00.000", Amphora.Build),
        new("Ionic Capital", "Ionic Column Capital",
            "The crown of one of the twelve columns of the temple porch, cut from island marble. Egg-and-dart runs round the echinus and each volute winds three full turns to its eye. It fell where the porch collapsed and was lifted in the first season of excavation.",
            "2026-05-04 09:31:00.000", IonicCapital.Build) { View = new() { Yaw = 32, Pitch = 20, BackgroundTop = Slate, BackgroundBottom = Slate * 0.72f } },
        new("Oil Lamp", "Terracotta Oil Lamp",
            "A mould-made lamp with a rosette round its filling hole and soot still on the nozzle. Hundreds like it were left in the sanctuary as offerings; this one was found whole in the niche beside the east gate.",
            "2026-05-04 09:32:00.000", OilLamp.Build) { View = new() { Yaw = 58, Pitch = 34 } },
        new("Votive Relief", "Votive Relief of a Worshipper",
            "A woman holds out a bowl of offerings to an altar where the flame is already lit. The letters along the base give her name and the goddess she thanks. The slab stood among the dedications lining the sacred way; limestone, fourth century BC.",
            "2026-05-04 09:33:00.000", VotiveRelief.Build) { View = new() { Yaw = 20, Pitch = 8, BackgroundTop = Sage, BackgroundBottom = Sage * 0.72f } },
        new("Glazed Bowl", "Turquoise Glazed Bowl",
            "A footed bowl in turquoise glaze over a design painted in black: a six-pointed star in the well, petals rising up the wall and a band of flowing strokes under the rim. It comes from the village that grew up among the ruins many centuries after the temple fell.",
            "2026-05-04 09:34:00.000", GlazedBowl.Build) { View = new() { Yaw = 20, Pitch = 42, BackgroundTop = Slate, BackgroundBottom = Slate * 0.72f } },
        new("Incense Burner", "Bronze Incense Burner",
            "Three legs ending in paws carry the bowl where incense smouldered on charcoal; the smoke rose through the rings of holes in the domed lid. Found beside the great altar, green with corrosion and with its lid still in place.",
            "2026-05-04 09:35:00.000", IncenseBurner.Build) { View = new() { Yaw = 28, Pitch = 16, BackgroundTop = Sand, BackgroundBottom = Sand * 0.74f } },
    ];

    /// <summary>The lamp, revised on the server after the shipped catalogue was made.</summary>
    public const int RevisedIndex = 2;

    public static IReadOnlyList<Artefact> Demo { get; } =
    [
        .. Shipped.Take(RevisedIndex),
        Shipped[RevisedIndex] with
        {
            Header = "Terracotta Oil Lamp, Signed",
            Description = "A mould-made lamp with a rosette round its filling hole and soot still on the nozzle, found whole in the niche beside the east gate. Cleaning in the conservation laboratory has since brought out the maker's stamp on the base: a workshop that supplied the sanctuary with lamps for two generations.",
            UpdateTime = "2026-11-18 14:20:00.000",
            View = new() { Yaw = -35, Pitch = 48, BackgroundTop = Sage, BackgroundBottom = Sage * 0.72f },
        },
        .. Shipped.Skip(RevisedIndex + 1),
        new("Bell Krater", "Red-Figure Bell Krater",
            "A wide bowl for mixing wine with water at a feast. On each side a dancer is left in the colour of the clay under a laurel wreath, the rest painted in black gloss. From the dining rooms north of the temple, dug in the latest season.",
            "2026-11-18 14:21:00.000", BellKrater.Build) { View = new() { Yaw = 24, Pitch = 18 } },
        new("Round Altar", "Round Marble Altar",
            "A small altar carved with garlands hanging between ox skulls, the remains of sacrifice. It stood in the courtyard before the temple; the shallow hearth on its top is still scorched.",
            "2026-11-18 14:22:00.000", RoundAltar.Build) { View = new() { Yaw = 30, Pitch = 20, BackgroundTop = Slate, BackgroundBottom = Slate * 0.72f } },
    ];
}
