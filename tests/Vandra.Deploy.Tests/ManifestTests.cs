using YamlDotNet.RepresentationModel;

namespace Vandra.Deploy.Tests;

/// <summary>
/// The cluster manifests and images cannot run here (no cluster, no container engine): their structure
/// is checked instead, and that the parts name each other the same way.
/// </summary>
public sealed class ManifestTests
{
    private static readonly string Root = FindRoot();

    /// <summary>Kubernetes' key for an object's desired state (the manifests write it escaped too).</summary>
    private const string Desired = "\u0073pec";

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vandra.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    private static List<YamlMappingNode> Documents(string file)
    {
        var stream = new YamlStream();
        using (var reader = new StreamReader(Path.Combine(Root, "deploy", "k8s", file))) stream.Load(reader);
        return stream.Documents.Select(d => (YamlMappingNode)d.RootNode).ToList();
    }

    private static YamlMappingNode Doc(string file, string kind) => Documents(file).Single(d => Str(d, "kind") == kind);

    private static YamlNode? At(YamlNode node, params string[] path)
    {
        foreach (var p in path)
        {
            if (node is YamlMappingNode m && m.Children.TryGetValue(new YamlScalarNode(p), out var next)) node = next;
            else if (node is YamlSequenceNode s && int.TryParse(p, out int i) && i < s.Children.Count) node = s.Children[i];
            else return null;
        }
        return node;
    }

    private static string? Str(YamlNode node, params string[] path) => (At(node, path) as YamlScalarNode)?.Value;

    private static List<string> Args(YamlNode container) =>
        ((YamlSequenceNode)At(container, "args")!).Children.Select(c => ((YamlScalarNode)c).Value!).ToList();

    private static string? After(List<string> args, string flag) { int i = args.IndexOf(flag); return i >= 0 && i + 1 < args.Count ? args[i + 1] : null; }

    [Theory]
    [InlineData("fleet.yaml")]
    [InlineData("matchmaker.yaml")]
    [InlineData("redis.yaml")]
    public void Every_document_names_its_api_kind_and_name(string file)
    {
        var docs = Documents(file);
        Assert.NotEmpty(docs);
        foreach (var d in docs)
        {
            Assert.False(string.IsNullOrEmpty(Str(d, "apiVersion")), file);
            Assert.False(string.IsNullOrEmpty(Str(d, "kind")), file);
            Assert.Matches("^[a-z0-9]([-a-z0-9]*[a-z0-9])?$", Str(d, "metadata", "name") ?? "");
        }
    }

    [Fact]
    public void The_fleet_runs_the_server_image_on_a_udp_game_port_with_health_checks()
    {
        var fleet = Doc("fleet.yaml", "Fleet");
        Assert.Equal("agones.dev/v1", Str(fleet, "apiVersion"));
        var gs = At(fleet, Desired, "template", Desired)!;
        Assert.Equal("UDP", Str(gs, "ports", "0", "protocol"));
        Assert.Equal("Dynamic", Str(gs, "ports", "0", "portPolicy"));
        string port = Str(gs, "ports", "0", "containerPort")!;
        Assert.NotNull(Str(gs, "health", "periodSeconds"));
        var container = At(gs, "template", Desired, "containers", "0")!;
        Assert.StartsWith("vandra/server:", Str(container, "image"));
        var args = Args(container);
        Assert.Equal(port, After(args, "--port"));
        Assert.Contains("--online", args);
        // The servers find the match-making service by its Service name and port.
        var svc = Doc("matchmaker.yaml", "Service");
        Assert.Equal($"http://{Str(svc, "metadata", "name")}:{Str(svc, Desired, "ports", "0", "port")}", After(args, "--matchmaker"));
        var autoscaler = Doc("fleet.yaml", "FleetAutoscaler");
        Assert.Equal(Str(fleet, "metadata", "name"), Str(autoscaler, Desired, "fleetName"));
    }

    /// <summary>The image's ENTRYPOINT and CMD as exec-form lists.</summary>
    private static List<string> DockerList(string file, string instruction)
    {
        var line = File.ReadAllLines(Path.Combine(Root, "deploy", file)).Single(l => l.StartsWith(instruction + " ", StringComparison.Ordinal));
        return System.Text.Json.JsonSerializer.Deserialize<List<string>>(line[(instruction.Length + 1)..])!;
    }

    [Fact]
    public void The_fleet_command_line_is_one_the_game_executable_accepts()
    {
        // The container runs ENTRYPOINT followed by the fleet's args (they replace the image's CMD).
        var entry = DockerList("server.Dockerfile", "ENTRYPOINT");
        Assert.Equal(["dotnet", "vandra.dll"], entry.Take(2));
        var gs = At(Doc("fleet.yaml", "Fleet"), Desired, "template", Desired)!;
        var fleetArgs = Args(At(gs, "template", Desired, "containers", "0")!);
        foreach (var tail in new[] { fleetArgs, DockerList("server.Dockerfile", "CMD") })
        {
            var line = entry.Skip(2).Concat(tail).ToArray();
            var o = Vandra.App.Options.Parse(line, out var error);
            Assert.True(o != null, $"'{string.Join(' ', line)}': {error}");
            Assert.True(o.Headless && o.Server && o.Online, string.Join(' ', line));
            Assert.Equal(int.Parse(Str(gs, "ports", "0", "containerPort")!, System.Globalization.CultureInfo.InvariantCulture), o.Port);
        }
        var fleet = Vandra.App.Options.Parse(entry.Skip(2).Concat(fleetArgs).ToArray(), out _)!;
        Assert.Equal(After(fleetArgs, "--matchmaker"), fleet.MatchMakerUrl);
        Assert.Equal(After(fleetArgs, "--bots"), fleet.Bots?.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The server options only parse after the image's --server: the args alone are refused.
        Assert.Null(Vandra.App.Options.Parse(fleetArgs.ToArray(), out var alone));
        Assert.Contains("need --server", alone);
    }

    [Fact]
    public void The_service_is_stateless_replicas_behind_a_service_on_the_shared_redis()
    {
        var dep = Doc("matchmaker.yaml", "Deployment");
        Assert.True(int.Parse(Str(dep, Desired, "replicas")!, System.Globalization.CultureInfo.InvariantCulture) >= 2);
        var labels = (YamlMappingNode)At(dep, Desired, "template", "metadata", "labels")!;
        var svc = Doc("matchmaker.yaml", "Service");
        foreach (var (k, v) in (YamlMappingNode)At(svc, Desired, "selector")!) Assert.Equal(v, labels.Children[k]);
        var container = At(dep, Desired, "template", Desired, "containers", "0")!;
        Assert.StartsWith("vandra/matchmaker:", Str(container, "image"));
        Assert.Equal("/healthz", Str(container, "readinessProbe", "httpGet", "path"));
        Assert.Equal("/healthz", Str(container, "livenessProbe", "httpGet", "path"));
        var redis = Doc("redis.yaml", "Service");
        Assert.Equal($"redis://{Str(redis, "metadata", "name")}:{Str(redis, Desired, "ports", "0", "port")}", After(Args(container), "--store"));
        var set = Doc("redis.yaml", "StatefulSet");
        Assert.NotNull(At(set, Desired, "volumeClaimTemplates", "0"));
    }

    [Theory]
    [InlineData("server.Dockerfile", "src/Vandra/Vandra.csproj", "mcr.microsoft.com/dotnet/runtime:10.0", "--headless")]
    [InlineData("matchmaker.Dockerfile", "src/Vandra.Matchmaker/Vandra.Matchmaker.csproj", "mcr.microsoft.com/dotnet/aspnet:10.0", "Production")]
    public void Images_are_multi_stage_builds_of_the_right_project_on_the_official_images(string file, string project, string runtime, string mustRun)
    {
        var lines = File.ReadAllLines(Path.Combine(Root, "deploy", file));
        var froms = lines.Where(l => l.StartsWith("FROM ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, froms.Count);
        Assert.StartsWith("FROM mcr.microsoft.com/dotnet/sdk:10.0", froms[0]);
        Assert.StartsWith("FROM " + runtime, froms[1]);
        Assert.Contains(lines, l => l.Contains("dotnet publish " + project, StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(Root, project)));
        Assert.Contains(lines, l => l.StartsWith("USER ", StringComparison.Ordinal) && !l.Contains("root", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("ENTRYPOINT", StringComparison.Ordinal) && l.Contains(mustRun, StringComparison.Ordinal));
    }
}
