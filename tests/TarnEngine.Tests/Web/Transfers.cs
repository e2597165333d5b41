using TarnEngine.Web;

namespace TarnEngine.Tests.Web;

internal static class Transfers
{
    /// <summary>
    /// Polls a request the way a frame would, until it is done. The limit is generous real time: the
    /// other side is a real socket, not the engine clock.
    /// </summary>
    public static async Task<WebRequest> Finish(this WebRequest request, int seconds = 20)
    {
        if (!request.isDone && request.result == WebRequestResult.InProgress)
        {
            var deadline = DateTime.UtcNow.AddSeconds(seconds);
            while (!request.isDone)
            {
                Assert.True(DateTime.UtcNow < deadline, "the request did not finish in time: " + request.url);
                await Task.Delay(2);
            }
        }
        return request;
    }

    public static async Task Until(Func<bool> condition, int seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not hold in time");
            await Task.Delay(2);
        }
    }
}
