namespace Vandra.Engine.Tests.Host;

public class HostTests
{
    [Theory]
    [InlineData("https://example.com/news?id=3", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("JavaScript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("news/today", false)]
    [InlineData("www.example.com", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("data:text/html,<b>x</b>", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("http://", false)]
    [InlineData("http:example.com", false)]
    [InlineData("http:///nohost", false)]
    [InlineData("%%garbage%%", false)]
    public void Open_url_accepts_only_http_and_https_addresses(string url, bool accepted)
    {
        Log.ToConsole = false;
        var services = new SystemServices(new PreferenceStore(null));
        Assert.False(services.LaunchBrowser);
        Assert.Equal(accepted, services.OpenUrl(url));
        Assert.Equal(accepted ? 1 : 0, services.OpenedUrls.Count);
        if (accepted) Assert.StartsWith("http", services.OpenedUrls[0], StringComparison.Ordinal);
    }

    [Fact]
    public void The_world_platform_does_not_launch_a_browser_by_default()
    {
        using var tw = new TestWorld();
        Assert.False(tw.World.Platform.LaunchBrowser);
        Assert.True(tw.World.Platform.OpenUrl("https://example.com"));
    }

    [Fact]
    public void The_device_id_is_kept_in_the_store_and_stable()
    {
        var prefs = new PreferenceStore(null);
        var services = new SystemServices(prefs);
        var id = services.DeviceId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, prefs.GetString("device_id"));
        Assert.Equal(id, new SystemServices(prefs).DeviceId);
    }

    private sealed class Shop : Component
    {
        public readonly List<string> Got = new();
        private void OnPurchase(string sku) => Got.Add(sku);
    }

    [Fact]
    public void Host_calls_are_logged_and_recorded_and_callbacks_arrive_as_messages()
    {
        var marker = LogCapture.NewMarker("HostCall");
        using var log = new LogCapture(marker);
        using var tw = new TestWorld();
        var host = tw.World.Host;
        host.Call(marker);
        host.Call(marker, "a", "b");
        Assert.Equal([marker, marker], host.CallLog);
        Assert.Equal(2, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.Equal(LogKind.Log, l.Kind));

        var shop = tw.Object("Shop").AddComponent<Shop>();
        Assert.True(host.Deliver("Shop", "OnPurchase", "gems_100"));
        Assert.Equal(["gems_100"], shop.Got);
    }

    [Fact]
    public void A_callback_to_a_missing_object_is_a_warning_not_a_crash()
    {
        var name = LogCapture.NewMarker("Nobody");
        using var log = new LogCapture(name);
        using var tw = new TestWorld();
        Assert.False(tw.World.Host.Deliver(name, "OnPurchase", "x"));
        Assert.Equal(LogKind.Warning, Assert.Single(log.Lines).Kind);
    }
}
