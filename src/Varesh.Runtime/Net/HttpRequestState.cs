namespace Varesh.Runtime.Net;

/// <summary>Where a request is in its life: made, in flight, finished, or released by its owner.</summary>
public enum HttpRequestState
{
    Created,
    Sending,
    Done,
    Released,
}
