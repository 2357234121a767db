using System.Collections;
using Varesh.Runtime.Net;

namespace Varesh.Runtime.Tests.Support;

public static class RequestDriving
{
    /// <summary>Sends the request from a task, as the app does, and runs frames until that task has resumed after it.</summary>
    public static HttpRequest SendAndWait(this TestEngine test, HttpRequest request, double wallSeconds = 10)
    {
        bool? doneWhenResumed = null;
        test.StartTask(Routine());
        test.RunUntil(() => doneWhenResumed is not null, wallSeconds);
        Assert.True(doneWhenResumed, "the task resumed before its request was done");
        return request;

        IEnumerator Routine()
        {
            yield return request.Send();
            doneWhenResumed = request.IsDone;
        }
    }
}
