using Varesh.App.Catalogue;
using Varesh.Runtime.Hosting;
using Varesh.Runtime.Net;

namespace Varesh.App.Api;

/// <summary>
/// The client of the content server. It holds no state: every operation is a static task that
/// the caller starts on one of its own components. A task's first step sends its one request;
/// the step after the reply handles it, and the request is released whichever way the task
/// ends, stopped ones included.
/// </summary>
public static partial class API
{
    /// <summary>The shell's engine: the account tasks act on the shell's screens.</summary>
    private static Engine ShellEngine => UIManager.instance.Engine;

    /// <summary>The synchroniser's engine: the catalogue tasks feed it.</summary>
    private static Engine CatalogueEngine => XMLManager.Instance.Engine;

    /// <summary>Any failed request, whether no reply came or the server answered with an error status.</summary>
    private static bool Failed(HttpRequest request) => request.IsTransportError || request.IsHttpError;
}
