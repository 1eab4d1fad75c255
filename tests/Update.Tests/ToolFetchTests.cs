namespace Update.Tests;

/// <summary>The update tool's fetch of the small signed files against a real loopback server that misbehaves.</summary>
public sealed class ToolFetchTests
{
    [Theory]
    [InlineData("stall", 100, "no data for 0.3 s")]
    [InlineData("too long", 10, "is larger than 10 bytes")]
    [InlineData("whole", 100, null)]
    public async Task A_server_that_stalls_or_sends_too_much_gives_a_reason_not_a_wait(string kind, int max, string? error)
    {
        using var server = new LoopbackServer(async (context, stop) =>
        {
            var response = context.Response;
            var part = "0123456789"u8.ToArray();
            if (kind == "too long")
            {
                // No length the client can check first: only the bytes tell.
                response.SendChunked = true;
            }
            else
            {
                response.ContentLength64 = kind == "whole" ? part.Length : 50;
            }

            await response.OutputStream.WriteAsync(part, stop);
            await response.OutputStream.FlushAsync(stop);
            if (kind == "stall")
            {
                // Headers and a first part, then nothing until the server stops.
                await Task.Delay(Timeout.Infinite, stop);
            }
            else if (kind == "too long")
            {
                await response.OutputStream.WriteAsync(part, stop);
            }
        });

        var (bytes, problem) = await UpdateTool.SignedProductList.GetAsync(new Uri(server.Url + "index"), max, 0.3);
        if (error == null)
        {
            Assert.Null(problem);
            Assert.Equal("0123456789"u8.ToArray(), bytes);
        }
        else
        {
            Assert.NotNull(problem);
            Assert.Contains(error, problem, StringComparison.Ordinal);
        }
    }
}
