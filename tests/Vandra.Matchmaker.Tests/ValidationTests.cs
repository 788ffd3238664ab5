using Microsoft.AspNetCore.Builder;
using System.Net;
using System.Text;

namespace Vandra.Matchmaker.Tests;

/// <summary>Bad input gets a 4xx JSON answer and changes nothing.</summary>
public class ValidationTests
{
    public static IEnumerable<object?[]> BadCreates =>
    [
        ["""{"maxSize":4,"port":7777}""", "invalid_input"],
        ["""{"name":"","maxSize":4,"port":7777}""", "invalid_input"],
        ["""{"name":"123456789012345678901234567890123","maxSize":4,"port":7777}""", "invalid_input"],
        ["""{"name":"bell\u0007","maxSize":4,"port":7777}""", "invalid_input"],
        ["""{"name":"two\nlines","maxSize":4,"port":7777}""", "invalid_input"],
        ["""{"name":"\u202Eevil","maxSize":4,"port":7777}""", "invalid_input"],
        ["""{"name":"   ","maxSize":4,"port":7777}""", "invalid_input"],
        ["""{"name":"half \uD800","maxSize":4,"port":7777}""", null],
        ["""{"name":"n","port":7777}""", "invalid_input"],
        ["""{"name":"n","maxSize":1,"port":7777}""", "invalid_input"],
        ["""{"name":"n","maxSize":101,"port":7777}""", "invalid_input"],
        ["""{"name":"n","maxSize":"4","port":7777}""", "invalid_json"],
        ["""{"name":"n","maxSize":4.5,"port":7777}""", "invalid_json"],
        ["""{"name":"n","maxSize":99999999999,"port":7777}""", "invalid_json"],
        ["""{"name":"n","maxSize":4}""", "invalid_input"],
        ["""{"name":"n","maxSize":4,"port":0}""", "invalid_input"],
        ["""{"name":"n","maxSize":4,"port":65536}""", "invalid_input"],
        ["""{"name":"n","maxSize":4,"port":-1}""", "invalid_input"],
        ["""{"name":"n","maxSize":4,"port":7777,"password":"12345678901234567890123456789012345678901234567890123456789012345"}""", "invalid_input"],
        ["""{"name":"n","maxSize":4,"port":7777,"password":5}""", "invalid_json"],
        ["""{"name":"n","name":"m","maxSize":4,"port":7777}""", "invalid_json"],
        ["""{"name":"n","maxSize":4,"port":7777""", "invalid_json"],
        ["""[1,2]""", "invalid_json"],
        ["""null""", "invalid_json"],
        ["", "invalid_json"],
    ];

    [Theory, MemoryStore(nameof(BadCreates)), RedisStore(nameof(BadCreates))]
    public async Task Bad_create_bodies_are_refused(string store, string body, string? error)
    {
        await using var host = await MatchmakerHost.StartAsync(store);
        var (status, answer) = await Api.Send(host.Http, HttpMethod.Post, "/api/matches", body);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        if (error != null) Assert.Equal(error, answer.GetProperty("error").GetString());
        Assert.False(string.IsNullOrEmpty(answer.GetProperty("message").GetString()));
        Assert.Equal(0, (await Api.List(host.Http)).GetProperty("total").GetInt32());
    }

    public static IEnumerable<object?[]> InvisibleNames =>
    [
        ["\u200B\u200B\u200B"],                      // zero-width spaces
        ["\uFEFF"],                                  // a byte order mark
        ["\u200D\u200C"],                            // joiners with nothing to join
        [string.Concat(Enumerable.Repeat("\u0301", 30))], // combining marks without a base
        ["\u3164\u3164"],                            // Hangul fillers
        ["\u2800 \u2800"],                           // blank braille
        ["\uFEFF \u200B\u0301 "],
        ["\U000E0041\U000E0042"],                    // tag characters
    ];

    [Theory, MemoryStore(nameof(InvisibleNames)), RedisStore(nameof(InvisibleNames))]
    public async Task Names_that_show_nothing_are_refused(string store, string name)
    {
        await using var host = await MatchmakerHost.StartAsync(store);
        var (status, answer) = await Api.Send(host.Http, HttpMethod.Post, "/api/matches", new { name, maxSize = 4, port = 7777 });
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("invalid_input", answer.GetProperty("error").GetString());
        Assert.Contains("visible", answer.GetProperty("message").GetString());
    }

    public static IEnumerable<object?[]> CleanedNames =>
    [
        ["\uFEFFArena", "Arena"],
        ["Ar\u200Bena\u2060", "Arena"],
        ["Z" + string.Concat(Enumerable.Repeat("\u0301", 25)), "Z\u0301\u0301\u0301\u0301"],
        ["a\u0308\u0301b\u0323\u0302", "a\u0308\u0301b\u0323\u0302"],   // a few marks stay
        ["\u0301\u0301Lead", "Lead"],                                          // no base: dropped
        ["\uD83D\uDC68\u200D\uD83D\uDC69\u200D\uD83D\uDC67 family", "\uD83D\uDC68\u200D\uD83D\uDC69\u200D\uD83D\uDC67 family"],
        ["\u200Dx\u200D \u200Dy", "x y"],                                    // joiners at the edges go
        ["Việt Nam", "Việt Nam"],
        ["\u3164Team", "Team"],
    ];

    [Theory, MemoryStore(nameof(CleanedNames)), RedisStore(nameof(CleanedNames))]
    public async Task Names_lose_format_characters_and_excess_marks(string store, string name, string stored)
    {
        await using var host = await MatchmakerHost.StartAsync(store);
        await Api.Create(host.Http, name);
        Assert.Equal([stored], Api.Names(await Api.List(host.Http)));
    }

    public static IEnumerable<object?[]> EdgeCreates =>
    [
        [new string('x', 32), 2, 1, ""],
        [string.Concat(Enumerable.Repeat("🎮", 32)), 100, 65535, new string('p', 64)],
        ["Ünïcödé 名前", 50, 7777, string.Concat(Enumerable.Repeat("ß", 64))],
    ];

    [Theory, MemoryStore(nameof(EdgeCreates)), RedisStore(nameof(EdgeCreates))]
    public async Task Inputs_at_the_limits_are_accepted(string store, string name, int maxSize, int port, string password)
    {
        await using var host = await MatchmakerHost.StartAsync(store);
        var m = await Api.Create(host.Http, name, maxSize, password, port);
        var entry = (await Api.List(host.Http)).GetProperty("matches")[0];
        Assert.Equal(name, entry.GetProperty("name").GetString());
        Assert.Equal(maxSize, entry.GetProperty("maxSize").GetInt32());
        var (status, join) = await Api.Join(host.Http, m.Id, password);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(port, join.GetProperty("port").GetInt32());
    }

    [Theory]
    [InlineData("?page=-1")]
    [InlineData("?page=x")]
    [InlineData("?page=1.5")]
    [InlineData("?page=99999999999")]
    [InlineData("?pageSize=0")]
    [InlineData("?pageSize=51")]
    [InlineData("?page=1&page=2")]
    [InlineData("?name=a&name=b")]
    [InlineData("?name=123456789012345678901234567890123")]
    public async Task Bad_list_queries_are_refused(string query)
    {
        await using var host = await MatchmakerHost.StartAsync("memory");
        var (status, answer) = await Api.Send(host.Http, HttpMethod.Get, "/api/matches" + query);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("invalid_input", answer.GetProperty("error").GetString());
    }

    [Fact]
    public async Task Huge_page_numbers_answer_an_empty_page()
    {
        await using var host = await MatchmakerHost.StartAsync("memory");
        await Api.Create(host.Http, "only");
        var list = await Api.List(host.Http, "?page=2147483647&pageSize=50");
        Assert.Empty(Api.Ids(list));
        Assert.Equal(1, list.GetProperty("total").GetInt32());
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("1.0")]
    [InlineData("18446744073709551616")]
    public async Task Bad_match_ids_are_refused(string id)
    {
        await using var host = await MatchmakerHost.StartAsync("memory");
        var (_, token) = await Api.Create(host.Http, "m");
        Assert.Equal(HttpStatusCode.BadRequest, (await Api.Send(host.Http, HttpMethod.Post, "/api/matches/" + id + "/join", "{}")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Api.Send(host.Http, HttpMethod.Delete, "/api/matches/" + id, null, token)).Status);
        Assert.Equal(HttpStatusCode.BadRequest,
            (await Api.Send(host.Http, HttpMethod.Post, "/api/matches/" + id + "/heartbeat", """{"currentSize":1}""", token)).Status);
    }

    [Theory]
    [InlineData("{}", "invalid_input")]
    [InlineData("""{"currentSize":null}""", "invalid_input")]
    [InlineData("""{"currentSize":"1"}""", "invalid_json")]
    [InlineData("""{"currentSize":101}""", "invalid_input")]
    public async Task Bad_heartbeats_are_refused(string body, string error)
    {
        await using var host = await MatchmakerHost.StartAsync("memory");
        var m = await Api.Create(host.Http, "m");
        var (status, answer) = await Api.Send(host.Http, HttpMethod.Post, "/api/matches/" + m.Id + "/heartbeat", body, m.HostToken);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(error, answer.GetProperty("error").GetString());
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("""{"joinToken":""}""")]
    [InlineData("""{"joinToken":5}""")]
    public async Task Bad_token_checks_are_refused(string body)
    {
        await using var host = await MatchmakerHost.StartAsync("memory");
        var m = await Api.Create(host.Http, "m");
        var (status, _) = await Api.Send(host.Http, HttpMethod.Post, "/api/matches/" + m.Id + "/join-tokens/verify", body, m.HostToken);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        string tooLong = "{\"joinToken\":\"" + new string('a', 129) + "\"}";
        Assert.Equal(HttpStatusCode.BadRequest,
            (await Api.Send(host.Http, HttpMethod.Post, "/api/matches/" + m.Id + "/join-tokens/verify", tooLong, m.HostToken)).Status);
    }

    [Fact]
    public async Task Join_password_longer_than_allowed_is_refused()
    {
        await using var host = await MatchmakerHost.StartAsync("memory");
        var m = await Api.Create(host.Http, "m", password: "pw");
        var (status, answer) = await Api.Join(host.Http, m.Id, new string('p', 65));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("invalid_input", answer.GetProperty("error").GetString());
    }

    [Theory]
    [InlineData("Production")]
    [InlineData("Development")]
    public async Task Every_error_answers_the_json_shape_without_a_stack_trace(string environment)
    {
        var options = new MatchmakerOptions
        {
            Urls = "http://127.0.0.1:0",
            EnvironmentName = environment,
            ReachabilityCheck = false,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Critical,
        };
        await using var app = Program.Build([], options);
        app.MapGet("/boom", (Func<string>)(() => throw new InvalidOperationException("secret detail")));
        await app.StartAsync();
        using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };

        async Task Check(HttpRequestMessage req, HttpStatusCode status, string error)
        {
            using HttpResponseMessage res = await http.SendAsync(req);
            string text = await res.Content.ReadAsStringAsync();
            Assert.Equal(status, res.StatusCode);
            Assert.Equal("application/json", res.Content.Headers.ContentType?.MediaType);
            var body = System.Text.Json.JsonDocument.Parse(text).RootElement;
            Assert.Equal(error, body.GetProperty("error").GetString());
            Assert.False(string.IsNullOrEmpty(body.GetProperty("message").GetString()));
            Assert.DoesNotContain("secret detail", text);
            Assert.DoesNotContain("   at ", text);
        }

        await Check(new HttpRequestMessage(HttpMethod.Get, "/boom"), HttpStatusCode.InternalServerError, "internal_error");
        await Check(new HttpRequestMessage(HttpMethod.Get, "/no/such/route"), HttpStatusCode.NotFound, "not_found");
        await Check(new HttpRequestMessage(HttpMethod.Get, "/api/matches/1/join"), HttpStatusCode.MethodNotAllowed, "method_not_allowed");
        await Check(new HttpRequestMessage(HttpMethod.Put, "/api/matches"), HttpStatusCode.MethodNotAllowed, "method_not_allowed");

        // Chunked bodies whose framing is broken.
        foreach (string broken in new[] { "ZZ\r\nabc\r\n0\r\n\r\n", "3\r\nabcdef\r\n0\r\n\r\n" })
        {
            using var tcp = new System.Net.Sockets.TcpClient();
            await tcp.ConnectAsync(IPAddress.Loopback, new Uri(app.Urls.First()).Port);
            var stream = tcp.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes("POST /api/matches HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\n" +
                "Transfer-Encoding: chunked\r\n\r\n" + broken));
            string raw = await new StreamReader(stream).ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
            Assert.StartsWith("HTTP/1.1 400", raw);
            Assert.Contains("\"error\":\"bad_request\"", raw);
            Assert.Contains("application/json", raw);
        }
    }

    [Fact]
    public async Task Bodies_must_be_json_and_small()
    {
        await using var host = await MatchmakerHost.StartAsync("memory");
        string ok = """{"name":"n","maxSize":4,"port":7777}""";

        using (var plain = new StringContent(ok, Encoding.UTF8, "text/plain"))
        using (HttpResponseMessage res = await host.Http.PostAsync("/api/matches", plain))
            Assert.Equal(HttpStatusCode.UnsupportedMediaType, res.StatusCode);

        string padded = """{"name":"n","maxSize":4,"port":7777,"pad":""" + "\"" + new string(' ', 4200) + "\"}";
        using (var big = new StringContent(padded, Encoding.UTF8, "application/json"))
        using (HttpResponseMessage res = await host.Http.PostAsync("/api/matches", big))
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, res.StatusCode);

        // Same without a Content-Length: the body is cut off while reading.
        using (var chunked = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(padded))))
        {
            chunked.Headers.ContentType = new("application/json");
            using var req = new HttpRequestMessage(HttpMethod.Post, "/api/matches") { Content = chunked };
            req.Headers.TransferEncodingChunked = true;
            using HttpResponseMessage res = await host.Http.SendAsync(req);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, res.StatusCode);
        }

        // Unknown fields are ignored, and just under the limit passes.
        string near = """{"name":"n","maxSize":4,"port":7777,"pad":""" + "\"" + new string(' ', 4000) + "\"}";
        using (var fits = new StringContent(near, Encoding.UTF8, "application/json"))
        using (HttpResponseMessage res = await host.Http.PostAsync("/api/matches", fits))
            Assert.Equal(HttpStatusCode.Created, res.StatusCode);
        Assert.Equal(1, (await Api.List(host.Http)).GetProperty("total").GetInt32());
    }
}
