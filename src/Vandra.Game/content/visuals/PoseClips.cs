namespace Vandra.Game.Content;

/// <summary>The timed actions of a figure.</summary>
public enum PoseClipKind { Jump, ShootPistol, ShootRifle, Melee, Throw, Reload }

/// <summary>One row of the clip table: length in seconds and the events it fires (time, message name).</summary>
public sealed record PoseClipDef(PoseClipKind Kind, string Name, float Length, AnimationEvent[] Events);

/// <summary>
/// Lengths and event times of the figure's actions. Clips with events (melee, throw, reload) play on the
/// figure's <see cref="Animator"/>, so their events arrive as messages on the figure root; the others are
/// timed by the poser alone and never replace a playing clip.
/// </summary>
public static class PoseClips
{
    public const string ReloadComplete = "ReloadComplete";
    public const string OnAction = "OnAction";

    public static readonly IReadOnlyList<PoseClipDef> Table =
    [
        new(PoseClipKind.Jump, "Jump", 0.55f, []),
        new(PoseClipKind.ShootPistol, "ShootPistol", 0.22f, []),
        new(PoseClipKind.ShootRifle, "ShootRifle", 0.16f, []),
        new(PoseClipKind.Melee, "Melee", 0.6f, [new(0.28f, OnAction)]),
        new(PoseClipKind.Throw, "Throw", 0.8f, [new(0.42f, OnAction)]),
        new(PoseClipKind.Reload, "Reload", 1.6f, [new(1.6f, ReloadComplete)]),
    ];

    private static readonly AnimationClip[] Clips = Table.Select(d => new AnimationClip(d.Name, d.Length, d.Events)).ToArray();

    public static PoseClipDef Def(PoseClipKind kind) => Table[(int)kind];
    public static float Length(PoseClipKind kind) => Table[(int)kind].Length;

    /// <summary>The shared clip of an action (clips are immutable, so every figure plays the same one).</summary>
    public static AnimationClip Clip(PoseClipKind kind) => Clips[(int)kind];
}
