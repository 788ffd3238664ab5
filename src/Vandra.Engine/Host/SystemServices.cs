using System.Diagnostics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Vandra.Engine;

/// <summary>Opening web addresses, the clipboard, the device id, the application version and the target frame rate.</summary>
public class SystemServices(PreferenceStore prefs)
{
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The text clipboard; in memory until a backend puts the system's in its place.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Addresses opened (diagnostics and tests).</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>When false (tests, headless) addresses are checked and recorded but no browser starts.</summary>
    public bool LaunchBrowser { get; set; }

    public virtual string ApplicationVersion =>
        Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>Opens http and https addresses in the system browser; anything else is refused.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"OpenURL refused: not an http or https address ({url})");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        if (!LaunchBrowser) { Log.Info($"OpenURL {uri.AbsoluteUri}"); return true; }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning($"OpenURL failed: {ex.Message}");
            return false;
        }
    }

    /// <summary>Stable id of this install: a hash of the machine id, or a random id kept in the store.</summary>
    public string DeviceId
    {
        get
        {
            var stored = prefs.GetString("device_id");
            if (stored.Length > 0) return stored;
            string seed;
            try { seed = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : ""; }
            catch (IOException) { seed = ""; }
            if (seed.Length == 0) seed = Guid.NewGuid().ToString("N");
            var id = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes("vandra:" + seed)))[..32].ToLowerInvariant();
            prefs.SetString("device_id", id);
            return id;
        }
    }
}
