namespace Varesh.Ar.Site;

/// <summary>
/// The QR plaque of the site: the centre of its printed face, the direction the face looks
/// (towards a visitor reading it), and the side of the square code in metres.
/// </summary>
public sealed record SitePlaque(Vector3 Centre, Vector3 Facing, float Size, string Text);
