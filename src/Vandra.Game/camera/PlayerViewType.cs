namespace Vandra.Game.Camera;

/// <summary>How the local player sees the match: first person, third person, the free orbit of a fall, or none.</summary>
public enum PlayerViewType { FirstVeiw = 0, ThirdView = 1, FreeView = 2, None = 3 }
