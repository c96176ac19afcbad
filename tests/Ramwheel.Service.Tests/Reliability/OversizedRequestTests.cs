using System.Net;
using System.Text;
using Ramwheel.GameService;
using Ramwheel.Service.Tests.Fixtures;

namespace Ramwheel.Service.Tests.Reliability;

public sealed class OversizedRequestTests
{
    private static readonly int Limit = new GameServiceOptions().MaxBodyBytes;

    public static TheoryData<string, int, bool> Bodies => new()
    {
        { "just over, with its length", Limit + 1, false },
        { "just over, chunked", Limit + 1, true },
        { "far over the server's own limit, chunked", Limit * 16, true },
        { "far over, with its length", Limit * 16, false },
    };

    // A registration padded past the limit is refused before anything is stored, and the service goes on answering.
    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task An_oversized_request_is_refused_and_stores_nothing(string situation, int size, bool chunked)
    {
        await using var service = await ReferenceService.StartAsync();
        using var http = TrustingHttp.Create();
        var prefix = "{\"act\":1,\"uid\":\"";
        var body = Encoding.UTF8.GetBytes(prefix + new string('u', size - prefix.Length - 2) + "\"}");
        Assert.Equal(size, body.Length);
        HttpContent content = chunked ? new StreamContent(new MemoryStream(body)) : new ByteArrayContent(body);
        if (chunked)
        {
            content.Headers.ContentLength = null;
        }

        using var request = new HttpRequestMessage(HttpMethod.Post, service.BaseAddress + GameServiceApp.AccountPath) { Content = content };
        request.Headers.TransferEncodingChunked = chunked;
        try
        {
            using var response = await http.SendAsync(request);
            Assert.True(response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge, $"{situation}: {response.StatusCode}");
            var reason = await response.Content.ReadAsStringAsync();
            Assert.True(reason.Length < 200, $"{situation}: the refusal echoes {reason.Length} characters");
        }
        catch (HttpRequestException)
        {
            // Past the server's own limit the connection may be closed before a reply is read.
        }

        Assert.Equal(0, await service.Store.CountUsersAsync());

        // A fresh client: the refused request's connection may be half closed by the server and must not be reused.
        using var next = TrustingHttp.Create();
        using var fine = await next.PostAsync(service.BaseAddress + GameServiceApp.AccountPath, new ByteArrayContent("{\"act\":1}"u8.ToArray()));
        Assert.Equal(HttpStatusCode.OK, fine.StatusCode);
        Assert.Equal(1, await service.Store.CountUsersAsync());
    }
}
