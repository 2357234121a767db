namespace Varesh.Media;

/// <summary>Recorders, microphone, camera feeds, QR decoding, gallery and share sheet.</summary>
internal static class MediaAssembly;
