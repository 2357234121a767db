namespace Varesh.App.Api;

/// <summary>Why there is no product list: what the visitor is told differs.</summary>
public enum ListRefusal
{
    None,

    /// <summary>No connection to the server at all.</summary>
    Unreachable,

    /// <summary>The server took the request and did not answer in time.</summary>
    NotAnswering,

    /// <summary>The server answered, but not with a list the device may take (an error status, no JSON, past a limit).</summary>
    NotUsable,
}

/// <summary>What the product-list request came to: the live catalogue in menu order, or why there is none.</summary>
public sealed record ProductListOutcome
{
    private ProductListOutcome(List<BundleData>? records, ListRefusal refusal) => (Records, Refusal) = (records, refusal);

    /// <summary>The server's records, in menu order; null when refused.</summary>
    public List<BundleData>? Records { get; }

    public ListRefusal Refusal { get; }

    public static ProductListOutcome Received(List<BundleData> records) => new(records, ListRefusal.None);

    public static ProductListOutcome Refused(ListRefusal why) => new(null, why);
}
