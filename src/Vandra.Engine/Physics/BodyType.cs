namespace Vandra.Engine.Physics;

/// <summary>How a body takes part in the simulation.</summary>
public enum BodyType
{
    /// <summary>Never moves by simulation; terrain, buildings.</summary>
    Static,

    /// <summary>Moved by the application (position or velocity); pushes dynamic bodies, is never pushed.</summary>
    Kinematic,

    /// <summary>Fully simulated: gravity, forces, contacts.</summary>
    Dynamic,
}
