using Varesh.Runtime.Net;

namespace Varesh.App.Api;

/// <summary>
/// The client of the content server. It holds no state: every operation is a static task that
/// the caller starts on one of its own components, with that component's engine. A task's first
/// step sends its one request; the step after the reply hands the caller a typed outcome, and the
/// request is released whichever way the task ends, stopped ones included. The client logs and
/// keeps what the server told it (the preferences, the thumbnail files); it never touches a
/// screen or another component.
/// </summary>
public static partial class API
{
    /// <summary>Any failed request, whether no reply came or the server answered with an error status.</summary>
    private static bool Failed(HttpRequest request) => request.IsTransportError || request.IsHttpError;
}
