namespace Vandra.Engine.Physics;

/// <summary>How a force value is applied to a dynamic body.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons, integrated over the next fixed step.</summary>
    Force,

    /// <summary>Instant change of momentum in newton-seconds.</summary>
    Impulse,
}
