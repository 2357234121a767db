using Varesh.Content.Packages;

namespace Varesh.App.Store;

/// <summary>
/// How much of the server's content the app takes, in one place. The server is trusted to send a
/// heritage site's catalogue, not to be gentle: anything past these is refused with a log line
/// saying which limit it met, and the device keeps what it has.
/// </summary>
public static class CatalogueLimits
{
    /// <summary>Records in the product list; a site shows tens to a few hundred artefacts.</summary>
    public const int MaxRecords = 500;

    /// <summary>Bytes of the product-list reply.</summary>
    public const long MaxListBytes = 4L * 1024 * 1024;

    /// <summary>
    /// The whole product-list exchange, first byte to last: a server that trickles a byte now
    /// and then never trips the stall timeout, and the stored menu must not wait on it longer
    /// than on a silent one.
    /// </summary>
    public static readonly TimeSpan ListDeadline = TimeSpan.FromSeconds(10);

    /// <summary>Characters of any one text of a record (a description is the longest).</summary>
    public const int MaxTextLength = 16 * 1024;

    /// <summary>A thumbnail wider or taller than this is refused from its header, before it is decoded.</summary>
    public const int MaxThumbnailSide = 2048;

    /// <summary>
    /// Thumbnails are stored no larger than this a side: the description draws them about 470
    /// canvas units wide, the largest of any view, and the shipped ones are this size, so they are
    /// stored pixel for pixel.
    /// </summary>
    public const int StoredThumbnailSide = 512;

    /// <summary>
    /// A menu card holds its thumbnail no larger than this a side: the card draws it at about 250
    /// canvas units, and a whole menu of them stays small in memory at every start. The
    /// description reads the stored file at its own size when it opens.
    /// </summary>
    public const int MenuThumbnailSide = 320;

    /// <summary>A product's model package, as downloaded and as unpacked.</summary>
    public static PackageLimits Packages => PackageLimits.App;
}
