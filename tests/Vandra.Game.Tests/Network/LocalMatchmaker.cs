using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Logging;
using Vandra.Matchmaker;

namespace Vandra.Game.Tests.Network;

/// <summary>The match-making service in this process, on a free loopback port, without rate limits.</summary>
internal sealed class LocalMatchmaker : IAsyncDisposable
{
    private readonly WebApplication _app;
    public string Url { get; }

    private LocalMatchmaker(WebApplication app)
    {
        _app = app;
        Url = app.Urls.First();
    }

    public static async Task<LocalMatchmaker> StartAsync()
    {
        var app = Program.Build([], new MatchmakerOptions
        {
            Urls = "http://127.0.0.1:0",
            Pbkdf2Iterations = 1000,
            CreatesPerMinute = 0,
            JoinsPerMinute = 0,
            MinimumLogLevel = LogLevel.Warning,
        });
        await app.StartAsync();
        return new LocalMatchmaker(app);
    }

    public ValueTask DisposeAsync() => _app.DisposeAsync();
}
