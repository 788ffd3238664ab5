namespace Vandra.Engine.Desktop;

/// <summary>How the desktop window is opened.</summary>
public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>Borderless full screen at the monitor's size.</summary>
    public bool Fullscreen { get; init; }
    public bool Resizable { get; init; } = true;
    public string Title { get; init; } = "Vandra";
    /// <summary>Wait for the display's refresh when presenting.</summary>
    public bool VSync { get; init; } = true;
    /// <summary>Frame rate cap; 0 for none.</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>4x multisampling; the window opens without it when the driver refuses.</summary>
    public bool Msaa { get; init; } = true;
    /// <summary>A font file to try first for Chinese text (.ttf, .otf or .ttc).</summary>
    public string? FontPath { get; init; }
    /// <summary>When set, the last frame drawn before the host closes is saved there as PNG.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Open the audio device (sounds are silent without one either way).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Follow the game's target frame rate when it changes (off when measuring frames uncapped).</summary>
    public bool FollowGameFrameRate { get; init; } = true;
    /// <summary>Keep the picture on screen instead of drawing a frame that would show it again unchanged.</summary>
    public bool SkipStillFrames { get; init; } = true;
    /// <summary>Let the native libraries (raylib, the sound library) write their own diagnostics.</summary>
    public bool NativeDiagnostics { get; init; }

    /// <summary>Checks ranges; throws <see cref="ArgumentException"/> naming the bad value.</summary>
    public void Validate()
    {
        if (Width is < 64 or > 16384) throw new ArgumentException($"width {Width} out of range 64..16384");
        if (Height is < 64 or > 16384) throw new ArgumentException($"height {Height} out of range 64..16384");
        if (TargetFps is < 0 or > 1000) throw new ArgumentException($"target fps {TargetFps} out of range 0..1000");
        if (Title == null) throw new ArgumentException("title is null");
    }
}
